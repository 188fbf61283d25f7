using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>A plain holder of one index list, so a list of index lists can be stored with a tank.</summary>
public sealed class IntArray(int[] intArray)
{
    public int[] intArray = intArray;
}

/// <summary>
/// On each side's track: each frame rebuilds the track mesh from its rest shape, raising and lowering the
/// vertices each road wheel owns by that wheel's suspension travel.
/// </summary>
public sealed class Track_Deform_CS : Component, IPause, IKept
{
    public int anchorNum;
    public Transform?[] anchorArray = [];
    public float[] widthArray = [];
    public float[] heightArray = [];
    public float[] offsetArray = [];
    public float[] initialPosArray = [];
    public Vector3[] initialVertices = [];
    public IntArray[] movableVerticesList = [];

    private Mesh? restMesh, thisMesh;

    protected override void Start()
    {
        // The band's own copy of its kind's shape, handed back when the tank goes, so the next tank reuses it.
        var filter = GetComponent<MeshFilter>();
        restMesh = filter?.SharedMesh;
        if (filter is not null && restMesh is not null)
        {
            thisMesh = restMesh.RentCopy();
            thisMesh.MarkDynamic();
            filter.Mesh = thisMesh;
        }
        bool missing = false;
        foreach (var anchor in anchorArray)
        {
            if (anchor is null || !anchor.Object.Exists)
            {
                Log.Warning("'Anchor Wheel' is not assigned.");
                missing = true;
            }
        }
        if (missing) World.Destroy(this);
    }

    protected override void FrameUpdate()
    {
        if (thisMesh is null) return;
        var current = thisMesh.Vertices;
        if (current.Length != initialVertices.Length) current = new Vector3[initialVertices.Length]; // a rest shape of its own
        Array.Copy(initialVertices, current, initialVertices.Length);
        for (int i = 0; i < anchorArray.Length; i++)
        {
            float d = anchorArray[i]!.LocalPosition.X - initialPosArray[i];
            foreach (int k in movableVerticesList[i].intArray) current[k].Y += d;
        }
        thisMesh.Vertices = current; // the same array: new bounds and version, no copy
    }

    protected override void OnDestroyed()
    {
        // Only once nothing draws it: a wreck's track keeps its last shape until the wreck itself goes.
        if (thisMesh is not null && restMesh is not null && Object.IsDestroyPending) restMesh.ReturnCopy(thisMesh);
        thisMesh = null;
    }

    /// <summary>The tank is put away for the next one: its band's copy goes back, and the next tank's start takes it again at rest.</summary>
    public void Kept()
    {
        if (thisMesh is not null && restMesh is not null) restMesh.ReturnCopy(thisMesh);
        thisMesh = null;
    }

    public void Pause(bool isPaused) => Enabled = !isPaused;
}
