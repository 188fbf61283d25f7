using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// On a broken version of breakable scenery: how its pieces lie and fly is drawn from the game's random numbers when
/// it is built, and drawn anew each time a kept one is used again (in the same order, so the game's numbers run as
/// for a new one).
/// </summary>
public sealed class Broken_Pieces_CS : Component, IReused
{
    public Action<SceneObject, World>? scatter;

    public void Reused() => scatter?.Invoke(Object, World);
}

/// <summary>Breakable scenery: the first solid collider entering its trigger replaces it with its broken version after a lag.</summary>
public sealed class Break_Object_CS : Component, ITriggerEnterHandler
{
    [Setting("The broken version that replaces the object; none means it simply disappears.", Heading = "Broken object settings")]
    public Template? brokenPrefab;

    [Setting("Delay between the contact and the replacement.", Heading = "Broken object settings")]
    public float lagTime = 1f;

    private Transform thisTransform = null!;
    private bool isLiving = true;

    public bool IsLiving => isLiving;

    protected override void Start()
    {
        thisTransform = Transform;
        lagWait = Wait.Seconds(lagTime); // made with the level
    }

    private WaitSeconds? lagWait;

    public void OnTriggerEnter(Collider other)
    {
        if (!isLiving || other.IsTrigger) return;
        StartRoutine(Broken());
    }

    /// <summary>The lag, then the broken version in its place (steps to start, made with the level: a break makes no routine).</summary>
    public RoutineSteps Broken() => breaking.Next();

    private readonly StepsPool<Breaking> breaking;

    public Break_Object_CS() => breaking = new StepsPool<Breaking>(this, 1, () => new Breaking(this));

    private sealed class Breaking(Break_Object_CS breakable) : RoutineSteps
    {
        private bool waited;

        protected override void Restart() => waited = false;

        public override bool MoveNext()
        {
            var b = breakable;
            if (!waited)
            {
                waited = true;
                b.isLiving = false;
                if (b.lagWait is null || b.lagWait.Duration != b.lagTime) b.lagWait = Wait.Seconds(b.lagTime);
                Current = b.lagWait;
                return true;
            }
            Current = null;
            b.thisTransform ??= b.Transform;
            if (b.brokenPrefab is not null) b.Crush_Pieces_Under_Bodies(b.World.Instantiate(b.brokenPrefab, b.thisTransform.Position, b.thisTransform.Rotation));
            b.World.Destroy(b.Object);
            return false;
        }
    }

    private readonly List<Rigidbody> pieces = new();
    private readonly List<Collider> touching = new();

    /// <summary>
    /// A tank still standing where the object stood crushes the pieces that would appear inside it: the solver
    /// would throw them out of its hull at 30 to 80 m/s. Each box piece is tested as a row of spheres along its
    /// length, as thick as its middle side.
    /// </summary>
    private void Crush_Pieces_Under_Bodies(SceneObject broken)
    {
        broken.GetComponentsInChildren(pieces);
        foreach (var piece in pieces)
        {
            if (piece.Object.GetComponent<BoxCollider>() is not { } box || !Inside_Another_Body(box, broken)) continue;
            piece.Object.SetActive(false);
            World.Destroy(piece.Object);
        }
        pieces.Clear();
    }

    private bool Inside_Another_Body(BoxCollider box, SceneObject broken)
    {
        var t = box.Transform;
        var size = box.Size * t.LossyScale;
        // The longest side is the row's axis; the middle one sets the spheres' size.
        int axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
        float length = axis == 0 ? size.X : axis == 1 ? size.Y : size.Z;
        float middle = axis == 0 ? MathF.Max(size.Y, size.Z) : axis == 1 ? MathF.Max(size.X, size.Z) : MathF.Max(size.X, size.Y);
        float radius = middle * 0.5f;
        var along = axis == 0 ? t.Right : axis == 1 ? t.Up : t.Forward;
        var centre = t.TransformPoint(box.Center);
        int count = Math.Max(1, (int)MathF.Ceiling((length - middle) / radius) + 1);
        for (int i = 0; i < count; i++)
        {
            float offset = count == 1 ? 0f : -0.5f * (length - middle) + i * (length - middle) / (count - 1);
            World.Physics.OverlapSphere(centre + along * offset, radius, PhysicsWorld.AllLayers, touching);
            foreach (var c in touching)
            {
                if (c.AttachedRigidbody is { IsKinematic: false } body && body.Transform.Root != broken.Transform) return true;
            }
        }
        return false;
    }
}
