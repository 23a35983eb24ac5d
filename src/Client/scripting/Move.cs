using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Input;
using Engine.Math;
using Engine.Physics;
using Engine.Runtime;

namespace Client.Scripting;

/// <summary>
/// A test mover for trying out a character model without the game logic: the keyboard drives
/// the object over the terrain and switches its animation between running and standing. No
/// code adds it; it acts only where a scene or template carries it.
/// </summary>
public sealed class Move : Behaviour
{
    private const string TerrainLayerName = "Terrain";
    private const string LoopPlayParameter = "loopPlay";
    private const string RunState = "run";
    private const string StandState = "stand";
    private const string VerticalAxis = "Vertical";
    private const string HorizontalAxis = "Horizontal";
    private const float WalkSpeed = 5f;
    private const float RunSpeed = 10f;
    private const float TurnFactor = 10f;
    private const float CastTop = 500f;
    private const float CastBottom = -500f;

    /// <summary>Speed factor of moving and turning.</summary>
    public float MoveSpeed = WalkSpeed;

    public float Onetime = 1f;

    public float show;

    private int m_terrain_layer;
    private Animator? m_animator;
    private int m_loop_play_hash;

    protected override void Start()
    {
        m_terrain_layer = LayerMask.NameToLayer(TerrainLayerName);
        m_animator = GetComponent<Animator>();
        m_loop_play_hash = Animator.StringToHash(LoopPlayParameter);
    }

    protected override void Update()
    {
        Transform t = Transform;
        float dt = Time.DeltaTime;

        // Move and turn with the speed of the previous frame; Shift changes it from the next one.
        t.Position += t.Forward * (Input.GetAxis(VerticalAxis) * dt * MoveSpeed);
        t.LocalRotation *= Rotation.Euler(0f, Input.GetAxis(HorizontalAxis) * dt * MoveSpeed * TurnFactor, 0f);
        MoveSpeed = Input.GetKey(KeyCode.LeftShift) ? RunSpeed : WalkSpeed;

        Vector3 p = t.Position;
        int mask = 1 << (m_terrain_layer % 32);
        if (Physics.Linecast(new Vector3(p.X, CastTop, p.Z), new Vector3(p.X, CastBottom, p.Z), out RaycastHit hit, mask))
        {
            t.Position = new Vector3(p.X, hit.point.Y, p.Z);
        }

        if (m_animator.IsAlive())
        {
            m_animator!.SetBool(m_loop_play_hash, true);
            m_animator.Play(Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.S) ? RunState : StandState);
        }
    }
}
