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
public sealed class Track_Deform_CS : Component, IPause
{
    public int anchorNum;
    public Transform?[] anchorArray = [];
    public float[] widthArray = [];
    public float[] heightArray = [];
    public float[] offsetArray = [];
    public float[] initialPosArray = [];
    public Vector3[] initialVertices = [];
    public IntArray[] movableVerticesList = [];

    private Mesh? thisMesh;
    private Vector3[] currentVertices = [];

    protected override void Start()
    {
        thisMesh = GetComponent<MeshFilter>()?.Mesh;
        thisMesh?.MarkDynamic();
        currentVertices = new Vector3[initialVertices.Length];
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
        Array.Copy(initialVertices, currentVertices, initialVertices.Length);
        for (int i = 0; i < anchorArray.Length; i++)
        {
            float d = anchorArray[i]!.LocalPosition.X - initialPosArray[i];
            foreach (int k in movableVerticesList[i].intArray) currentVertices[k].Y += d;
        }
        thisMesh.Vertices = currentVertices;
    }

    public void Pause(bool isPaused) => Enabled = !isPaused;
}
