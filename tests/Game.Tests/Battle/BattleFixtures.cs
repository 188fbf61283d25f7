using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Battle;

/// <summary>Small battle scenes: a light tank template, spawners, a message text and a tank list.</summary>
internal static class BattleFixtures
{
    /// <summary>A floating tank: hub and damage on the root, a boxed hull on the body layer, a muzzle ahead of it.</summary>
    public static Template SmallTank(string name = "Small", bool withAI = false, Template? shell = null) => new(name, w =>
    {
        var id = Fixtures.Tank(w, name, isPlayer: false, withAI: withAI);
        id.Object.AddComponent<Damage_Control_CS>();
        var hull = id.Transform.Find("MainBody")!;
        hull.Object.Layer = Layer_Settings_CS.Body_Layer;
        hull.Object.AddComponent<BoxCollider>().Size = new Vector3(3f, 2f, 6f);
        var muzzle = new SceneObject("Muzzle", hull);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0.3f, 3.5f);
        muzzle.AddComponent<Fire_Spawn_CS>().bulletPrefab = shell;
        return id.Object;
    });

    /// <summary>A plain shell: a small fast sphere with its navigation.</summary>
    public static readonly Template Shell = new("Shell", w =>
    {
        var o = new SceneObject("Shell", w);
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 10f;
        body.UseGravity = false;
        body.ContinuousCollision = true;
        o.AddComponent<SphereCollider>().Radius = 0.08f;
        o.AddComponent<Bullet_Nav_CS>();
        return o;
    });

    public static Spawner_CS Spawner(World w, string name, Template tank, int relationship = 0, bool isPlayer = false,
        Vector3? at = null, float yaw = 0f, Transform? parent = null)
    {
        var o = parent is null ? new SceneObject(name, w) : new SceneObject(name, parent);
        o.Transform.SetPositionAndRotation(at ?? Vector3.Zero, Euler.ToQuaternion(0f, yaw, 0f));
        var s = o.AddComponent<Spawner_CS>();
        s.tankPrefab = tank;
        s.relationship = relationship;
        s.isPlayer = isPlayer;
        return s;
    }

    /// <summary>Something on the body layer that is not part of any spawner's tank.</summary>
    public static SceneObject BodyBlocker(World w, Vector3 at)
    {
        var o = new SceneObject("Blocker", w) { Layer = Layer_Settings_CS.Body_Layer };
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = 0.5f;
        return o;
    }

    /// <summary>The tanks in the scene built from a template of this name.</summary>
    public static List<ID_Control_CS> TanksNamed(World w, string name) =>
        w.FindAll<ID_Control_CS>().Where(t => t.Object.Name == name).ToList();

    /// <summary>A HUD text that sweeps messages, with the shadow and outline that take their colour.</summary>
    public static Text MessageText(World w)
    {
        var canvas = UiBuilder.Canvas(w, "Canvas_Message").Transform;
        var text = UiBuilder.Text(canvas, "Message", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 60f), "");
        text.Object.AddComponent<Shadow>();
        text.Object.AddComponent<Outline>();
        text.Object.AddComponent<Message_Motion_CS>();
        return text;
    }

    public static Color OutlineOf(Text text) => text.GetComponent<Outline>()!.EffectColor;

    /// <summary>
    /// A tank list on its own canvas: per side a container at the top-left whose six template texts stand in one row,
    /// 30 canvas units high.
    /// </summary>
    public static Tank_List_CS TankList(World w)
    {
        var canvasObject = UiBuilder.Canvas(w, "Canvas_List", sortOrder: 10).Object;
        var list = canvasObject.AddComponent<Tank_List_CS>();
        list.thisCanvas = canvasObject.GetComponent<Canvas>();
        var friend = Container(canvasObject.Transform, "Friend_Table", new Vector2(40f, -40f));
        var enemy = Container(canvasObject.Transform, "Enemy_Table", new Vector2(40f, -400f));
        (list.friendNameText, list.friendCostText, list.friendAPText, list.friendHPText, list.friendKillsText, list.friendKilledText) =
            (Cell(friend, "Friend_Name", 0), Cell(friend, "Friend_Cost", 1), Cell(friend, "Friend_AP", 2),
                Cell(friend, "Friend_HP", 3), Cell(friend, "Friend_Kills", 4), Cell(friend, "Friend_Killed", 5));
        (list.enemyNameText, list.enemyCostText, list.enemyAPText, list.enemyHPText, list.enemyKillsText, list.enemyKilledText) =
            (Cell(enemy, "Enemy_Name", 0), Cell(enemy, "Enemy_Cost", 1), Cell(enemy, "Enemy_AP", 2),
                Cell(enemy, "Enemy_HP", 3), Cell(enemy, "Enemy_Kills", 4), Cell(enemy, "Enemy_Killed", 5));
        return list;
    }

    public const float RowHeight = 30f;

    private static Transform Container(Transform canvas, string name, Vector2 at) =>
        UiBuilder.Rect(canvas, name, new Vector2(0f, 1f), at, new Vector2(720f, 200f)).Transform;

    private static Text Cell(Transform container, string name, int column) =>
        UiBuilder.Text(container, name, new Vector2(0f, 1f), new Vector2(column * 120f, 0f), new Vector2(120f, RowHeight), "-", 20);

    /// <summary>The cells of one column, top row first.</summary>
    public static List<Text> Column(World w, string name) =>
        w.FindAll<Text>().Where(t => t.Object.Name == name).OrderByDescending(t => t.Transform.Position.Y).ToList();
}
