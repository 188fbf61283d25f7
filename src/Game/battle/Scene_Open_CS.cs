using System.Collections;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>The action of a button that leaves the scene: every other button goes, the screen fades, then the next scene loads.</summary>
public sealed class Scene_Open_CS : Component
{
    [Setting("The scene to load.")]
    public string sceneName = "";

    [Setting("Length of the fade before the scene changes, seconds.")]
    public float fadeTime = 1f;

    [Setting("Reload the current scene instead.")]
    public bool forRestarting;

    public void Button_Push()
    {
        var own = GetComponent<Button>();
        if (own is not null) own.Enabled = false; // stays in sight, but inert
        foreach (var button in World.FindAll<Button>())
        {
            if (button == own) continue;
            if (button.TargetGraphic is not null) button.TargetGraphic.Enabled = false;
            var label = First_Child_Text(button.Object);
            if (label is not null) label.Enabled = false;
            button.Enabled = false;
        }
        World.Time.TimeScale = 1f; // a paused game resumes, so the fade and the wait run
        var fade = World.FindFirst<Fade_Control_CS>();
        if (fade is not null) fade.StartRoutine(fade.Fade_Out(fadeTime));
        StartRoutine(Open_Scene());
    }

    private static Text? First_Child_Text(SceneObject o)
    {
        foreach (var child in o.Transform.Children)
        {
            var t = child.Object.GetComponentInChildren<Text>();
            if (t is not null) return t;
        }
        return null;
    }

    public IEnumerator Open_Scene()
    {
        yield return Wait.Seconds(fadeTime);
        if (forRestarting) sceneName = World.ActiveScene.Name;
        World.LoadScene(sceneName);
    }
}
