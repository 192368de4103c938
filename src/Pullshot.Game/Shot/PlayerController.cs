using System.Numerics;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Timing;

namespace Pullshot.Game.Shot;

/// <summary>The shot controller on every marble: drag to power, aim arc, launch.</summary>
public sealed class PlayerController : Component
{
    public RigidBody rb = null!;
    public List<Vector3> listPositions = [];
    public float force = 1f;
    private float firstZ;
    private int movingPoints = 40;
    public float bouncingHeight = 3f;
    public bool stopRendering = true;
    public bool once;
    public bool once1;
    public bool once2;
    public bool once4;
    public bool once3;
    public bool onceOff;
    public bool onceOff1;
    public bool onceOff2;
    public bool onceOff3;
    public bool throwBall;
    public bool check;
    private bool InstantiateOnce;
    public float needleMovementSpeed;
    private bool increasing;
    private bool decreasing;
    private bool start;
    private float needleVal;
    private RoutineHandle ThrowCarriercCor;
    public ParticleEffect? effect_OnHitSpark;
}
