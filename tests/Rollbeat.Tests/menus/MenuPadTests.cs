using System.Numerics;
using Constants;
using Platform;
using Rollbeat.Scenes;

namespace Rollbeat.Tests.Menus;

/// <summary>The menu walked with a gamepad plugged into the headless host.</summary>
public class MenuPadTests
{
    // "StickRight:30" holds the stick over for 30 frames; other words are pad buttons pressed and let go.
    private static void Walk(MenuFixture t, string gestures)
    {
        foreach (var gesture in gestures.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = gesture.Split(':');
            var frames = parts.Length > 1 ? int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : 1;
            switch (parts[0])
            {
                case "StickRight": t.Host.PushStick(new Vector2(1f, 0f), frames); break;
                case "StickLeft": t.Host.PushStick(new Vector2(-0.9f, 0.2f), frames); break;
                default: t.Host.PressPad(Enum.Parse<PadButton>(parts[0])); break;
            }
        }
    }

    [Theory]
    // Gestures from song 0 → the song chosen, the quit question open, the scene after a moment, the game quitting.
    [InlineData("DpadRight", 1, false, MenuScene.Name, false)]
    [InlineData("DpadLeft DpadLeft", 8, false, MenuScene.Name, false)]
    [InlineData("StickRight", 1, false, MenuScene.Name, false)]
    // A stick held over moves one song, not one a frame.
    [InlineData("StickRight:30 StickLeft StickLeft", 9, false, MenuScene.Name, false)]
    [InlineData("DpadRight DpadLeft A", 0, false, GameScene.Name, false)]
    [InlineData("B", 0, true, MenuScene.Name, false)]
    [InlineData("Start", 0, true, MenuScene.Name, false)]
    [InlineData("B B", 0, false, MenuScene.Name, false)]
    [InlineData("Start A", 0, true, MenuScene.Name, true)]
    public void ThePadWalksTheMenuAsTheKeysDo(string gestures, int song, bool asksToQuit, string scene, bool quits)
    {
        using var t = new MenuFixture();
        var parts = t.OpenMenu();
        Walk(t, gestures);
        Assert.Equal(song, parts.Menu.ActiveMelody);
        Assert.Equal($"Song {song + 1}", parts.NameText.Value);
        Assert.Equal(asksToQuit, parts.Root.Find("Quit Panel")!.GameObject.ActiveSelf);
        Assert.Equal(quits, t.Host.QuitRequested);
        t.Run(3f);
        Assert.Equal(scene, t.Scene.Name);
        if (scene == GameScene.Name)
            Assert.Equal(song, t.Host.Prefs.GetInt(SaveRepo.MelodyNumber, -1));
    }
}
