using System.Numerics;
using Pullshot.Platform.Input;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Services;
using Pullshot.Platform.Timing;

namespace Pullshot.Game.Sandbox;

/// <summary>
/// The collectables sandbox: builds a random course around its object (the player at a random spot,
/// obstacles scattered and turned at random, one collectable), has the prediction manager copy the
/// obstacles, then brings collectables one at a time as scores come in and reloads at the target.
/// Three boxes centred on the object and turned with it (its scale is not applied) bound the spots.
/// </summary>
public sealed class Dummy : Component
{
    /// <summary>Radius of the free space a collectable looks for.</summary>
    public const float CollectableClearance = 0.3f;

    public int maxScore;
    public int maxObstacles;
    public SceneObject player = null!;
    public SceneObject collectablePrefab = null!;
    public SceneObject obstaclesRoot = null!;
    public List<SceneObject> obstacles = [];
    public Vector3 playerVolume;
    public Vector3 collectablesVolume;
    public Vector3 obstaclesVolume;
    public int maxIterationsSpawn = 10;

    private readonly List<Collider> overlapScratch = [];

    protected override void OnStart()
    {
        player.Position = calculatePositionInVolume(playerVolume);
        createObstacles();
        createNewCollectable();
        PredictionManager.instance.copyAllObstacles();
    }

    protected override void OnUpdate()
    {
        if (Engine.Input.KeyReleased(Key.M))
        {
            createNewCollectable();
        }
    }

    public void onScore(int v)
    {
        if (v < maxScore)
        {
            createNewCollectable();
        }
        else
        {
            StartRoutine(waitAndReload());
        }
    }

    public void win() => StartRoutine(waitAndReload());

    public void onShoot(int v)
    {
        if (v == 0)
        {
            StartRoutine(waitAndCheckForReload());
        }
    }

    public void lose() => StartRoutine(waitAndCheckForReload());

    /// <summary>A random spot in a box of full size <paramref name="vol"/> centred on this object and turned with it.</summary>
    public Vector3 calculatePositionInVolume(Vector3 vol)
    {
        GameRandom random = Engine.Random;
        float x = RangeInclusive(random, vol.X * 0.5f);
        float y = RangeInclusive(random, vol.Y * 0.5f);
        float z = RangeInclusive(random, vol.Z * 0.5f);
        SceneObject self = Object;
        return self.Position + Vector3.Transform(new Vector3(x, y, z), self.Rotation);
    }

    private void createObstacles()
    {
        PhysicsWorld world = Scene.Physics;
        for (int n = 0; n < maxObstacles; n++)
        {
            SceneObject clone = Instantiate(obstacles[Engine.Random.Range(0, obstacles.Count)]);
            Collider collider = clone.GetComponent<Collider>()!;
            Quaternion rotation = RandomRotation(Engine.Random);
            Vector3 half = collider.Bounds.Extents;
            Vector3 spot = Vector3.Zero;
            for (int i = 0; i < maxIterationsSpawn; i++)
            {
                spot = calculatePositionInVolume(obstaclesVolume);
                overlapScratch.Clear();
                world.OverlapBox(spot, half, rotation, overlapScratch);
                if (!BlockedByOther(clone))
                {
                    break;
                }
            }

            clone.SetPose(spot, rotation);
            clone.SetParent(obstaclesRoot, true);
        }

        overlapScratch.Clear();
    }

    private void createNewCollectable()
    {
        SceneObject clone = Instantiate(collectablePrefab);
        PhysicsWorld world = Scene.Physics;
        Vector3 spot = Vector3.Zero;
        for (int i = 0; i < maxIterationsSpawn; i++)
        {
            spot = calculatePositionInVolume(collectablesVolume);
            overlapScratch.Clear();
            world.OverlapSphere(spot, CollectableClearance, overlapScratch);
            if (!BlockedByOther(clone))
            {
                break;
            }
        }

        overlapScratch.Clear();
        clone.Position = spot;
    }

    // The clone already stands at its template's pose; it must not count as what blocks its own spot.
    private bool BlockedByOther(SceneObject clone)
    {
        for (int i = 0; i < overlapScratch.Count; i++)
        {
            SceneObject o = overlapScratch[i].Object;
            if (o != clone && !o.IsChildOf(clone))
            {
                return true;
            }
        }

        return false;
    }

    private IEnumerator<Wait> waitAndReload()
    {
        yield return Wait.ForSeconds(1f);
        Engine.Scenes.Load(Engine.ActiveScene!.Name);
    }

    private IEnumerator<Wait> waitAndCheckForReload()
    {
        yield return Wait.ForSeconds(2f);
    }

    /// <summary>A float from −<paramref name="half"/> to +<paramref name="half"/>, both ends included.</summary>
    private static float RangeInclusive(GameRandom random, float half)
    {
        float t = random.NextUInt() / (float)uint.MaxValue;
        return -half + (2f * half * t);
    }

    /// <summary>A rotation drawn uniformly over all rotations (three uniform draws, Shoemake's method).</summary>
    internal static Quaternion RandomRotation(GameRandom random)
    {
        float u1 = random.Value();
        float u2 = random.Value() * MathF.Tau;
        float u3 = random.Value() * MathF.Tau;
        float a = MathF.Sqrt(1f - u1);
        float b = MathF.Sqrt(u1);
        return Quaternion.Normalize(new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3)));
    }
}
