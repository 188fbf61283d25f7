using System.Collections;
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>Uncovers the screen when a scene starts and covers it when the scene is left, fading the master volume with it.</summary>
public sealed class Fade_Control_CS : Component
{
    [Setting("A plain full-screen image on the HUD whose opacity is the fade.")]
    public Image? fadeImage;

    protected override void Start() => StartRoutine(Fade_In(1.0f));

    public IEnumerator Fade_In(float fadeTime)
    {
        if (!EngineObject.Alive(fadeImage)) yield break;
        Cover_Screen();
        float rate = 1f;
        World.Audio.MasterVolume = 0f;
        while (true)
        {
            Set_Opacity(rate);
            rate -= World.Time.DeltaTime / fadeTime;
            yield return null;
            if (rate > 0f) World.Audio.MasterVolume = 1f - rate;
            else break;
        }
        World.Audio.MasterVolume = 1f;
        Set_Opacity(0f);
    }

    public IEnumerator Fade_Out(float fadeTime)
    {
        if (!EngineObject.Alive(fadeImage)) yield break;
        Cover_Screen();
        float initialVolume = World.Audio.MasterVolume;
        float rate = 1f;
        do
        {
            World.Audio.MasterVolume = rate * initialVolume;
            Set_Opacity(1f - rate);
            rate -= World.Time.DeltaTime / fadeTime;
            yield return null;
        }
        while (rate > 0f);
    }

    /// <summary>
    /// The screen's size in pixels, as the image's size beyond its anchors: a full-screen image then reaches past
    /// every edge at any window size, where a plain size in canvas units fell short on a window smaller than the
    /// canvas's reference (at 960×540 it covered only the middle).
    /// </summary>
    private void Cover_Screen()
    {
        var rect = fadeImage!.GetComponent<UiRect>();
        if (rect is not null) rect.SizeDelta = new Vector2(World.Screen.Width, World.Screen.Height);
    }

    private void Set_Opacity(float a) => fadeImage!.Color = fadeImage.Color with { A = a };
}
