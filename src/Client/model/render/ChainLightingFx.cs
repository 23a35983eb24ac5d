/*
 * Draws a lightning bolt as a line of world-space points from this object to a target. Start finds
 * the line renderer, and without one Update does nothing. Each frame RenderLightning calls
 * UpdateLength for the direction, vertex count and spacing, turns the object towards the target,
 * then writes the points. Targets and looks can be set before or after Start, since both are kept
 * in fields.
 */
using System.Numerics;
using Client.Diagnostics;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;

namespace Client.Model.Render;

/// <summary>
/// A jagged lightning bolt from its object to a target point, on the first line renderer under
/// the object, rebuilt every frame with fresh jitter. The vertex count follows the bolt's length
/// and changes only when the length asks for another count.
/// </summary>
public sealed class ChainLightingFx : Behaviour, Client.Fx.IEffectChainLighting
{
    public const int MaxSegmentCount = 15;

    public Vector3 targetPos;
    public Transform? targetTrans;
    public Vector3 offsetPos;
    public float startBoltWidth = 0.15f;
    public float endBoltWidth = 0.15f;
    public float noise = 0.1f;
    public int segmentFactor = 5;
    public Color color = new(0f, 0f, 1f, 1f);
    private LineRenderer? mLineRenderer;
    private int mSegmentCount;
    private float mSegmentLength;
    private Vector3 mDirection;
    private Transform? mTransform;
    private Vector3 mFacedDirection;
    private Quaternion mFacing = Quaternion.Identity;

    public int SegmentCount => mSegmentCount;

    public float SegmentLength => mSegmentLength;

    public LineRenderer? Line => mLineRenderer;

    public void SetChainTarget(Vector3 position, Transform? target, Vector3 offset)
    {
        targetPos = position;
        targetTrans = target;
        offsetPos = offset;
    }

    public void SetChainArg(Color lineColor, float startWidth, float endWidth, int factor, float jitter)
    {
        color = lineColor;
        startBoltWidth = startWidth;
        endBoltWidth = endWidth;
        segmentFactor = factor;
        noise = jitter;
        // Before Start there is no line yet; the stored values are applied there. Factor and
        // jitter are read from their fields at the next rebuild.
        if (mLineRenderer is null) return;
        mLineRenderer.SetColors(color, color);
        mLineRenderer.SetWidth(startBoltWidth, endBoltWidth);
    }

    protected override void Start()
    {
        LineRenderer[] lines = SceneObject.GetComponentsInChildren<LineRenderer>(includeInactive: true);
        if (lines.Length == 0)
        {
            VuskLog.LogWarning("ChainLightingFx need a lineRender on scenelet, no lineRender found!!");
            return;
        }
        mLineRenderer = lines[0];
        mLineRenderer.SetWidth(startBoltWidth, endBoltWidth);
        mLineRenderer.SetColors(color, color);
        mLineRenderer.PositionCount = mSegmentCount;
        mLineRenderer.ReceiveShadows = false;
        // The points are computed as world positions, so the object's own position and rotation
        // must not be applied to them again.
        mLineRenderer.UseWorldSpace = true;
        mTransform = Transform;
    }

    public void UpdateLength()
    {
        // A live target moves the end point along with it; once it is gone, the bolt stays on the
        // last position.
        if (targetTrans.IsAlive()) targetPos = targetTrans!.Position + offsetPos;
        Vector3 own = (mTransform ?? Transform).Position;
        Vector3 delta = targetPos - own;
        float d = delta.Length();
        // A zero distance gives a zero direction instead of a division by zero, and
        // RenderLightning then leaves the rotation alone.
        mDirection = d > 0f ? delta / d : Vector3.Zero;
        // Length 2 with factor 5 asks for 10 vertices, spaced 2 / 9 apart. Length 10 asks for 50,
        // is cut to 15, and gets a spacing of 10 / 14.
        int n = (int)MathF.Round(d * segmentFactor, MidpointRounding.ToEven);
        if (n == mSegmentCount) return;
        mSegmentCount = System.Math.Min(n, MaxSegmentCount);
        // A line needs both its ends, and the spacing below divides by the count less one.
        if (mSegmentCount <= 2) mSegmentCount = 2;
        if (mLineRenderer is not null) mLineRenderer.PositionCount = mSegmentCount;
        mSegmentLength = d / (mSegmentCount - 1);
    }

    public void RenderLightning()
    {
        UpdateLength();
        Transform t = mTransform ?? Transform;
        Vector3 own = t.Position;
        if (mDirection != Vector3.Zero)
        {
            // The facing follows the direction; a still bolt keeps it without marking its object moved.
            if (mDirection != mFacedDirection)
            {
                mFacing = Rotation.LookRotation(mDirection);
                mFacedDirection = mDirection;
            }
            // Compared with the object's actual rotation, so a turn made elsewhere is also set
            // back.
            if (t.Rotation != mFacing) t.Rotation = mFacing;
        }
        int count = mSegmentCount;
        // The count is still 0 when the bolt has had no length since it was created, so there is
        // nothing to draw.
        if (mLineRenderer is null || count < 2) return;
        // The cap in UpdateLength guarantees that the count fits this stack buffer.
        Span<Vector3> points = stackalloc Vector3[MaxSegmentCount];
        points = points[..count];
        // Just the inner points are jittered; the two ends stay exactly on the object and the
        // target.
        for (int i = 1; i < count - 1; i++) points[i] = own + mDirection * (i * mSegmentLength) + new Vector3(Jitter(), Jitter(), Jitter());
        points[0] = own;
        points[count - 1] = targetPos;
        mLineRenderer.SetPositions(points);
    }

    /// <summary>
    /// Spreads evenly from -noise up to noise on one axis; zero noise gives a straight bolt without
    /// drawing random numbers.
    /// </summary>
    private float Jitter() => noise == 0f ? 0f : (Random.Shared.NextSingle() * 2f - 1f) * noise;

    protected override void Update()
    {
        if (mLineRenderer is not null) RenderLightning();
    }
}
