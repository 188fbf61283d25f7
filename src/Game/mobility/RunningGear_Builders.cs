/*
 * Holds the settings that RunningGear_Generator reads from the children of a running-gear object.
 * Road wheels, sprockets and rollers are generated first, and each adds a circle to its side's
 * list; a track is then wrapped round the circles of its own side, so it depends on the wheel
 * settings too. The generator writes the finished mesh and the wrap data back into the track's
 * component. That component removes itself in Start, so generation has to read it before then.
 */
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

// The numbers a tank's running gear is generated from. They do nothing at run time except the track
// builder's check of its mesh; the generator turns them into arms, wheels, joints and tracks.

/// <summary>Road wheels on sprung suspension arms, <see cref="num"/> per side.</summary>
public sealed class Create_RoadWheels_CS : Component
{
    [Setting("Distance between the left and right suspension arms.")] public float susDistance = 2f;
    [Setting("Number of road wheels per side.")] public int num = 3;
    /// <summary>
    /// The row is centred on the builder, with index 0 foremost: three wheels at 1.05 sit at z =
    /// 1.05, 0 and -1.05.
    /// </summary>
    [Setting("Distance between neighbouring road wheels.")] public float spacing = 1.05f;
    [Setting("Length of a suspension arm.")] public float susLength = 0.4f;
    /// <summary>
    /// Places the arm's pivot above and ahead of its wheel: length 0.4 at 18 degrees gives 0.4·sin
    /// 18 = 0.12 up and 0.4·cos 18 = 0.38 forward.
    /// </summary>
    [Setting("Angle of the arms at rest, degrees.")] public float susAngle = 18f;
    [Setting("Mass of a suspension arm.")] public float susMass = 100f;
    [Setting("Spring of the arm's hinge.")] public float susSpring = 15000f;
    [Setting("Damper of the arm's hinge.")] public float susDamper = 500f;
    /// <summary>
    /// Positive hinge angles lift the wheel on both sides, so a negative target presses it down. At
    /// -30 it lies beyond the lower limit of -10, which leaves the spring still pushing at the
    /// stop.
    /// </summary>
    [Setting("Target angle of the arm's spring, degrees.")] public float susTarget = -30f;
    /// <summary>
    /// Entered as a positive number and negated for the hinge's minimum: 10 here and 30 below allow
    /// -10 to +30 degrees.
    /// </summary>
    [Setting("Forward limit of the arm's hinge, degrees.")] public float susForwardLimit = 10f;
    [Setting("Backward limit of the arm's hinge, degrees.")] public float susBackwardLimit = 30f;
    [Setting("Mesh of the left arms.")] public Mesh? susMesh_L;
    [Setting("Mesh of the right arms.")] public Mesh? susMesh_R;
    [Setting("Material of the arms.")] public Material? susMaterial;
    /// <summary>
    /// The generator halves this and centres the sphere midway along the arm, so 0.5 makes a
    /// collider of radius 0.25.
    /// </summary>
    [Setting("Radius of the arm's reinforcing collider.")] public float reinforceRadius = 0.5f;
    [Setting("Distance between the left and right road wheels.")] public float wheelDistance = 2.9f;
    [Setting("Mass of a road wheel.")] public float wheelMass = 100f;
    /// <summary>
    /// The collider is larger than this by the thickest track's height, 0.5 + 0.08 = 0.58, so that
    /// the track's outer face meets the ground. The belt is wrapped round the bare radius.
    /// </summary>
    [Setting("Radius of a road wheel.")] public float wheelRadius = 0.5f;
    [Setting("Friction of the road wheels.")] public float physicMaterial = 0.5f;
    [Setting("Mesh of the road wheels.")] public Mesh? wheelMesh;
    [Setting("Material of the road wheels.")] public Material? wheelMaterial;
    [Setting("Set when the wheels were regenerated.")] public bool hasChanged;
}

/// <summary>The driven sprocket wheels, one per side, optionally on a short arm.</summary>
public sealed class Create_SprocketWheels_CS : Component
{
    /// <summary>
    /// When off, the arm settings below are ignored and the sprocket sits at the builder's own
    /// height. The arm is only a visual part: the sprocket is hinged to the hull either way.
    /// </summary>
    [Setting("Mount the sprockets on arms.")] public bool useArm;
    [Setting("Distance between the left and right arms.")] public float armDistance = 2.2f;
    [Setting("Length of a sprocket arm.")] public float armLength = 0.15f;
    /// <summary>
    /// Measured downwards from straight ahead: length 0.15 at 60 degrees puts the sprocket 0.13
    /// below and 0.075 ahead of its mount. The sideways position still comes from the wheel
    /// distance.
    /// </summary>
    [Setting("Angle of a sprocket arm, degrees.")] public float armAngle = 60f;
    [Setting("Mesh of the left arm.")] public Mesh? armMesh_L;
    [Setting("Mesh of the right arm.")] public Mesh? armMesh_R;
    [Setting("Material of the arms.")] public Material? armMaterial;
    [Setting("Distance between the left and right sprockets.")] public float wheelDistance = 2.9f;
    [Setting("Mass of a sprocket.")] public float wheelMass = 100f;
    [Setting("Radius of a sprocket.")] public float wheelRadius = 0.5f;
    [Setting("Friction of the sprockets.")] public float physicMaterial = 0.5f;
    [Setting("Mesh of the sprockets.")] public Mesh? wheelMesh;
    [Setting("Material of the sprockets.")] public Material? wheelMaterial;
    /// <summary>
    /// Changes only the radius the belt wraps, not the collider or the mesh.
    /// </summary>
    [Setting("Offset for the wheel size.")] public float radiusOffset;
    [Setting("Set when the wheels were regenerated.")] public bool hasChanged;
}

/// <summary>The return rollers above the road wheels (visual only).</summary>
public sealed class Create_SupportWheels_CS : Component
{
    [Setting("Distance between the left and right rollers.")] public float wheelDistance = 2.13f;
    [Setting("Number of rollers per side.")] public int num = 2;
    [Setting("Distance between neighbouring rollers.")] public float spacing = 1.8f;
    /// <summary>
    /// The roller's radius is read from this mesh's bounds, so another mesh also changes the
    /// track's path. When null, a generated roller of radius 0.2 is used.
    /// </summary>
    [Setting("Mesh of the rollers.")] public Mesh? wheelMesh;
    [Setting("Material of the rollers.")] public Material? wheelMaterial;
    [Setting("Offset for the wheel size.")] public float radiusOffset;
    [Setting("Set when the wheels were regenerated.")] public bool hasChanged;
}

/// <summary>One side's track: its cross-section, texture guides and the wheels it wraps.</summary>
public sealed class Create_Tracks_CS : Component
{
    [Setting("The left track.")] public bool isLeft = true;
    /// <summary>
    /// Give it as a positive number for both sides; the generator negates it for the right track.
    /// Nothing else lines the belt up sideways, so it should match half the wheel distance: 2.9 / 2
    /// = 1.45.
    /// </summary>
    [Setting("Lateral position of the track.")] public float posX = 1.45f;
    [Setting("Width of the track.")] public float width = 0.8f;
    /// <summary>
    /// The belt's centre line runs half of this outside the wheels: round a 0.5 wheel the faces lie
    /// at 0.50 and 0.58. It also enters the wheel colliders' radius and the scroll rate.
    /// </summary>
    [Setting("Thickness of the track.")] public float height = 0.08f;
    [Setting("Material of the track.")] public Material? mat;
    [Setting("Texture length per metre of track.")] public float scale = 0.1f;
    [Setting("Texture guide A.")] public float lineA = 0.5f;
    [Setting("Texture guide B.")] public float lineB = 0.49f;
    [Setting("Texture guide C.")] public float lineC = 0.49f;
    [Setting("Texture guide D.")] public float lineD = 0.38f;
    [Setting("Texture guide E.")] public float lineE = 0.38f;
    [Setting("Texture guide F.")] public float lineF = 0.37f;
    [Setting("Texture guide G.")] public float lineG = 0.62f;
    [Setting("Texture guide H.")] public float lineH = 0.5f;
    [Setting("Number of guide horns.")] public int guideCount;
    [Setting("Height of the guide horns.")] public float guideHeight = 0.07f;
    [Setting("Positions of the guide horns.")] public float[] guidePositions = [];
    [Setting("Top guide line.")] public float guideLineTop;
    [Setting("Bottom guide line.")] public float guideLineBottom;
    /// <summary>
    /// Overwritten by the generator, as are the three arrays below. They share one index and hold
    /// only wheels the belt touches, so an index here need not be the wheel's number.
    /// </summary>
    [Setting("Positions of the wheels the track wraps.")] public Vector3[] positionArray = [];
    [Setting("Radii of the wheels the track wraps.")] public float[] radiusArray = [];
    [Setting("Start angles of the wraps, degrees.")] public float[] startAngleArray = [];
    [Setting("End angles of the wraps, degrees.")] public float[] endAngleArray = [];
    [Setting("Show the texture guides.")] public bool showTexture;
    /// <summary>
    /// Set by the generator; tanks generated with the same shared looks can hold the same mesh, so
    /// a change to it would show on all of them.
    /// </summary>
    [Setting("The generated track mesh.")] public Mesh? savedMesh;
    [Setting("Set when the track was regenerated.")] public bool hasChanged;

    protected override void Start()
    {
        var mesh = GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh is not null)
        {
            // Only this exact name counts as unsaved; a generated name such as "Track_L" passes
            // silently.
            if (mesh.Name == " Instance") Log.Warning("The mesh of '" + Object.Name + "' is not saved yet.");
        }
        else
        {
            Log.Warning("The mesh of '" + Object.Name + "' is not created yet.");
        }
        // Removed whatever the check found, since the numbers have no further use once the track
        // is built.
        World.Destroy(this);
    }
}

/// <summary>A suspension arm group as the generator records it.</summary>
public sealed class RoadWheelsProp
{
    public string parentName = "";
    public float baseRadius;
    public float[] angles = [];
}

/// <summary>One wheel of a track wrap.</summary>
public sealed class CreatingScrollTrackInfo
{
    public Vector3 position;
    public float radius;
    public float startAngle;
    public float endAngle;
}
