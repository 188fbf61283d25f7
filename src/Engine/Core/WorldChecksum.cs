using System.Numerics;

namespace Quillon.Orvane.Engine;

/// <summary>
/// A fingerprint of the world as it stands: every object of the active scene in scene order (its name,
/// whether it is active, where it is and how it is turned, unless it is only a look) and every rigid
/// body's velocities, to the bit.
/// Two runs of the same battle have the same checksum at the same moment; the first moment they differ
/// is where a replay went its own way.
/// </summary>
public static class WorldChecksum
{
    private const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;

    public static ulong Of(World world)
    {
        ulong h = Offset;
        Add(ref h, world.ActiveScene.Name);
        Add(ref h, world.Time.FrameCount);
        Add(ref h, world.Time.PhysicsStepCount);
        var roots = world.ActiveScene.Roots;
        for (int i = 0; i < roots.Count; i++) Add(ref h, roots[i], look: false);
        return h;
    }

    /// <summary>The checksum as replays write it: sixteen hexadecimal digits.</summary>
    public static string Format(ulong checksum) => checksum.ToString("x16");

    private static void Add(ref ulong h, SceneObject o, bool look)
    {
        Add(ref h, o.Name);
        Add(ref h, o.ActiveSelf ? 1 : 0);
        var t = o.Transform;
        look |= o.LookOnly; // what hangs under a look moves with it
        if (!look)
        {
            Add(ref h, t.Position);
            var r = t.Rotation;
            Add(ref h, new Vector3(r.X, r.Y, r.Z));
            Add(ref h, r.W);
        }
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Rigidbody rb) continue;
            Add(ref h, rb.Velocity);
            Add(ref h, rb.AngularVelocity);
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Add(ref h, children[i].Object, look);
    }

    private static void Add(ref ulong h, Vector3 v)
    {
        Add(ref h, v.X);
        Add(ref h, v.Y);
        Add(ref h, v.Z);
    }

    private static void Add(ref ulong h, float f) => Add(ref h, (long)BitConverter.SingleToUInt32Bits(f));

    private static void Add(ref ulong h, long v)
    {
        for (int i = 0; i < 8; i++)
        {
            h ^= (byte)(v >> (8 * i));
            h *= Prime;
        }
    }

    private static void Add(ref ulong h, string s)
    {
        foreach (char c in s)
        {
            h ^= c;
            h *= Prime;
        }
        h ^= 0xff;
        h *= Prime;
    }
}
