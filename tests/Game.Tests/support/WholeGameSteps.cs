using Engine;
using Engine.Audio;
using Engine.UI;
using Player;
using SkyHopper.Hosting;
using ZEL.InnerCore;

namespace SkyHopper.Tests;

/// <summary>What a test does to a whole headless game: wait for it to be playable, press what a player presses, find a named part.</summary>
public static class WholeGameSteps
{
    /// <summary>Frames at 1/60 s a fresh game may take to show its game scene with the start-up over.</summary>
    public const int MaxStartFrames = 900;

    /// <summary>
    /// Steps a fresh game until the game scene is up and the start-up has let it through, then
    /// <paramref name="settle"/> frames more; fails if the game scene never comes.
    /// </summary>
    public static void UntilPlayable(HeadlessRunner runner, int settle = 5)
    {
        for (int i = 0; i < MaxStartFrames && !(runner.Runtime.Scenes.ActiveScene.BuildIndex == 1 && GameInitManager.Initialized); i++) runner.Step(1);
        runner.Step(settle);
        Assert.Equal(1, runner.Runtime.Scenes.ActiveScene.BuildIndex);
    }

    /// <summary>Clicks the middle of a button, as a player would: it must be what lies under the pointer there.</summary>
    public static void Click(HeadlessRunner runner, Button button)
    {
        var rt = runner.Runtime;
        rt.Ui.UpdateLayout();
        var image = button.SceneObject.GetComponent<Image>()!;
        Assert.Same(image, rt.Ui.HitTest(image.ScreenRect.Center));
        rt.Input.Click(image.ScreenRect.Center);
        runner.Step(2);
    }

    /// <summary>The component of the scene object of that name; fails, naming both, when there is none.</summary>
    public static T Named<T>(string name) where T : class =>
        World.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException("No " + typeof(T).Name + " on '" + name + "'.");

    /// <summary>
    /// Where everything drawn in the world is and how it is turned, with the run's counters and the places of
    /// the run's playing sounds: two equal snapshots mean nothing of the run moved in between.
    /// </summary>
    public static List<string> Snapshot(PlayerController cat, FoodBorderUI food, PlayerMagnet magnet)
    {
        var state = new List<string>
        {
            "cat " + cat.Transform.Position + " v " + cat.rb!.Velocity,
            "food " + food.foodLine,
            "magnet " + magnet.magnetTime,
            "camera " + Camera.Main!.Transform.Position,
        };
        foreach (var sprite in World.FindObjectsOfType<SpriteRenderer>())
            state.Add(sprite.SceneObject.Name + " " + sprite.Transform.Position + " " + sprite.Transform.EulerAngles);
        // The run's sounds (the effects group) are held; the music and the menu's clicks play on.
        var effects = ZelStudio.Services.Audio.SoundSettings.All_Mixer_Groups[(int)ZelStudio.Services.Audio.SoundSettings.SoundMixerGroup.SFX];
        foreach (var voice in World.FindObjectsOfType<AudioSource>())
            if (voice.IsPlaying && voice.OutputAudioMixerGroup == effects) state.Add("voice " + voice.Clip?.Name + " " + voice.Time);
        return state;
    }
}
