/*
 * Checks how particle effects start, move, die out and repeat. Rig puts one effect into a test
 * scene, runs a frame and returns it with its host, which the caller disposes. One test follows a
 * burst of sparks through play, expiry and hiding; the other compares flakes from separate engines
 * by seed.
 */
using System.Numerics;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Tests.Rendering;

public sealed class ParticleEffectTests
{
    private static (HeadlessHost Host, ParticleEffect Effect) Rig(ParticleKind kind, bool active = true, ulong seed = 7)
    {
        ParticleEffect? effect = null;
        HeadlessHost host = TestScenes.Host(
            scene =>
            {
                SceneObject o = scene.CreateObject("Effect");
                o.LocalPosition = new Vector3(1f, 2f, 3f);
                // Set before the effect is added, so an effect on a hidden object doesn't start by
                // itself and its first showing can be tested.
                o.SetActive(active);
                effect = o.AddComponent(new ParticleEffect { Kind = kind });
            },
            new EngineOptions { Seed = seed });
        host.RunFrames(1);
        return (host, effect!);
    }

    [Fact]
    public void Play_bursts_particles_that_move_and_die_and_the_pool_never_grows()
    {
        (HeadlessHost host, ParticleEffect sparks) = Rig(ParticleKind.Sparks, active: false);
        using (host)
        {
            // Shown and played in the same frame: one burst.
            sparks.Object.SetActive(true);
            sparks.Play();
            Assert.Equal(sparks.BurstCount, sparks.LiveCount);
            Assert.Equal(1, sparks.PlayCount);
            // No frame has run since the burst, so the particles are still exactly where the
            // object stands.
            foreach (Particle p in sparks.Particles)
            {
                Assert.Equal(new Vector3(1f, 2f, 3f), p.Position);
            }

            host.RunFrames(3);
            foreach (Particle p in sparks.Particles)
            {
                Assert.NotEqual(new Vector3(1f, 2f, 3f), p.Position);
            }

            // Ten bursts, one frame apart, press against the pool's capacity.
            for (int i = 0; i < 10; i++)
            {
                sparks.Play();
                host.RunFrames(1);
            }

            Assert.True(sparks.LiveCount <= sparks.Capacity);
            // Waits past the longest lifetime, counted from the last burst, so no particle can be
            // left.
            host.RunSeconds(sparks.MaxLifetime + 0.1f);
            Assert.Equal(0, sparks.LiveCount);
            Assert.False(sparks.IsPlaying);
            Assert.False(sparks.IsVisible);

            // Hidden with its object: the particles go with it, and showing it again plays it.
            sparks.Play();
            sparks.Object.SetActive(false);
            Assert.Equal(0, sparks.LiveCount);
            sparks.Object.SetActive(true);
            Assert.Equal(sparks.BurstCount, sparks.LiveCount);
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_flakes()
    {
        // Each call builds a new engine with the given seed. Play isn't called: the object is
        // active, so its flakes start by themselves.
        Vector3[] Run(ulong seed)
        {
            (HeadlessHost host, ParticleEffect flakes) = Rig(ParticleKind.Flakes, seed: seed);
            using (host)
            {
                host.RunFrames(20);
                var result = new Vector3[flakes.LiveCount];
                for (int i = 0; i < result.Length; i++)
                {
                    result[i] = flakes.Particles[i].Position;
                }

                return result;
            }
        }

        Vector3[] a = Run(3);
        // Two empty arrays would count as equal, so the comparison of runs needs live flakes.
        Assert.NotEmpty(a);
        Assert.Equal(a, Run(3));
        Assert.NotEqual(a, Run(4));
    }
}
