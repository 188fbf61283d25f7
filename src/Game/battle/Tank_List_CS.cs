using System.Collections;
using System.Globalization;
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// The HUD table of every spawner, friends and enemies apart: name, cost, attack force, durability, kills and
/// losses per row. Built once at start from one template text per column; afterwards only a row's durability,
/// kills and losses change, when its spawner reports. Hidden by default; "List" toggles it, and the mission
/// shows it for a while at its start and end.
/// </summary>
public sealed class Tank_List_CS : Component
{
    [Setting("The list's own canvas; enabling and disabling it shows and hides the list.")]
    public Canvas? thisCanvas;

    [Setting("Template of the name column of the friendly table, where its first row goes.")]
    public Text? friendNameText;

    [Setting("Template of the cost column of the friendly table, where its first row goes.")]
    public Text? friendCostText;

    [Setting("Template of the attack force column of the friendly table, where its first row goes.")]
    public Text? friendAPText;

    [Setting("Template of the durability column of the friendly table, where its first row goes.")]
    public Text? friendHPText;

    [Setting("Template of the kills column of the friendly table, where its first row goes.")]
    public Text? friendKillsText;

    [Setting("Template of the losses column of the friendly table, where its first row goes.")]
    public Text? friendKilledText;

    [Setting("Template of the name column of the enemy table, where its first row goes.")]
    public Text? enemyNameText;

    [Setting("Template of the cost column of the enemy table, where its first row goes.")]
    public Text? enemyCostText;

    [Setting("Template of the attack force column of the enemy table, where its first row goes.")]
    public Text? enemyAPText;

    [Setting("Template of the durability column of the enemy table, where its first row goes.")]
    public Text? enemyHPText;

    [Setting("Template of the kills column of the enemy table, where its first row goes.")]
    public Text? enemyKillsText;

    [Setting("Template of the losses column of the enemy table, where its first row goes.")]
    public Text? enemyKilledText;

    public readonly List<Spawner_CS> friendSpawnerList = new();
    public readonly List<Spawner_CS> enemySpawnerList = new();
    public readonly List<TextListProp> friendTextList = new();
    public readonly List<TextListProp> enemyTextList = new();

    /// <summary>Whether the player last chose to show the list; every timed display returns to it.</summary>
    public bool forceToDisplay;

    protected override void Start()
    {
        thisCanvas ??= GetComponent<Canvas>();
        if (thisCanvas is not null) thisCanvas.Enabled = false;
        Create_Lists();
        Delete_Original_Texts();
    }

    public void Create_Lists()
    {
        foreach (var spawner in World.FindAll<Spawner_CS>())
        {
            if (spawner.relationship == 1) enemySpawnerList.Add(spawner);
            else if (spawner.relationship == 0) friendSpawnerList.Add(spawner);
            NumberText.Prepare_Fractions(" / ", spawner.durability); // its rows' figures, made with the level
        }
        Sort_By_Sibling_Index(friendSpawnerList);
        Sort_By_Sibling_Index(enemySpawnerList);

        Create_Rows(friendSpawnerList, friendTextList, friendNameText, friendCostText, friendAPText, friendHPText, friendKillsText, friendKilledText);
        Create_Rows(enemySpawnerList, enemyTextList, enemyNameText, enemyCostText, enemyAPText, enemyHPText, enemyKillsText, enemyKilledText);
    }

    private static void Sort_By_Sibling_Index(List<Spawner_CS> list)
    {
        // A stable sort: the scene's own order decides between equal indices.
        var sorted = list.OrderBy(s => s.Transform.SiblingIndex).ToList();
        list.Clear();
        list.AddRange(sorted);
    }

    private void Create_Rows(List<Spawner_CS> spawners, List<TextListProp> rows, Text? nameText, Text? costText, Text? apText,
        Text? hpText, Text? killsText, Text? killedText)
    {
        for (int i = 0; i < spawners.Count; i++)
        {
            var spawner = spawners[i];
            Duplicate_Text(nameText, i, spawner.Name);
            Duplicate_Text(costText, i, spawner.cost.ToString(CultureInfo.InvariantCulture));
            Duplicate_Text(apText, i, spawner.attackForce.ToString(CultureInfo.InvariantCulture));
            rows.Add(new TextListProp
            {
                hpText = Duplicate_Text(hpText, i, spawner.durability.ToString(CultureInfo.InvariantCulture)),
                killsText = Duplicate_Text(killsText, i, spawner.killsCount.ToString(CultureInfo.InvariantCulture)),
                killedText = Duplicate_Text(killedText, i, spawner.killedCount.ToString(CultureInfo.InvariantCulture)),
            });
        }
    }

    /// <summary>A copy of <paramref name="text"/> showing <paramref name="value"/>, <paramref name="count"/> rows below it; its container grows to hold the rows.</summary>
    public Text? Duplicate_Text(Text? text, int count, string value)
    {
        if (text is null) return null;
        var template = text.Transform;
        var position = template.Position;
        var rotation = template.Rotation;
        var rect = text.GetComponent<UiRect>();
        float h = rect?.Size.Y ?? 0f;
        float s = thisCanvas?.ScaleFactor ?? 1f;

        var clone = UiBuilder.Duplicate(text);
        clone.Transform.SetPositionAndRotation(new Vector3(position.X, position.Y - h * count * s, position.Z), rotation);
        clone.Content = value;
        clone.Enabled = true;
        clone.Object.SetActive(true);

        var container = template.Parent?.Object.GetComponent<UiRect>();
        if (container is not null) container.Size = new Vector2(container.Size.X, h * (count + 1));
        return clone;
    }

    public void Delete_Original_Texts()
    {
        Text?[] templates =
        [
            friendNameText, friendCostText, friendAPText, friendHPText, friendKillsText, friendKilledText,
            enemyNameText, enemyCostText, enemyAPText, enemyHPText, enemyKillsText, enemyKilledText,
        ];
        foreach (var text in templates)
        {
            if (EngineObject.Alive(text)) World.Destroy(text!.Object);
        }
    }

    /// <summary>Rewrites the row of <paramref name="spawnerScript"/> after it reported a new score; spawners without a row are ignored.</summary>
    public void Update_Tank_List(int relationship, Spawner_CS spawnerScript, int scoreType)
    {
        List<Spawner_CS> spawners;
        List<TextListProp> rows;
        if (relationship == 1) (spawners, rows) = (enemySpawnerList, enemyTextList);
        else if (relationship == 0) (spawners, rows) = (friendSpawnerList, friendTextList);
        else return;
        int index = spawners.IndexOf(spawnerScript);
        if (index < 0 || index >= rows.Count) return;
        Update_Text_Value(rows[index], spawnerScript, scoreType);
    }

    public void Update_Text_Value(TextListProp tempTextListProp, Spawner_CS spawnerScript, int scoreType)
    {
        switch (scoreType)
        {
            case 0:
                if (tempTextListProp.hpText is { } hp)
                    hp.Content = NumberText.Fraction(MathF.Ceiling(spawnerScript.currentDurability), " / ", spawnerScript.durability);
                break;
            case 1:
                if (tempTextListProp.killsText is { } kills) kills.Content = NumberText.Of(spawnerScript.killsCount);
                break;
            case 2:
                if (tempTextListProp.killedText is { } killed) killed.Content = NumberText.Of(spawnerScript.killedCount);
                break;
        }
    }

    protected override void FrameUpdate()
    {
        if (!Key_Bindings_CS.isListButtonDown() || thisCanvas is null) return;
        thisCanvas.Enabled = !thisCanvas.Enabled;
        forceToDisplay = thisCanvas.Enabled;
    }

    /// <summary>Shows the list for <paramref name="time"/> seconds of game time, then returns it to the player's choice.</summary>
    public IEnumerator Display_Timer(float time)
    {
        if (thisCanvas is not null) thisCanvas.Enabled = true;
        yield return Wait.Seconds(time);
        if (thisCanvas is not null) thisCanvas.Enabled = forceToDisplay;
    }
}
