using System.Numerics;
using Audio;
using Platform;
using Settings;
using static Rollbeat.Scenes.Widgets;

namespace Rollbeat.Scenes;

// The settings screen's rows: a band with its caption, a slider, a volume line and an on/off pair.
public static partial class SettingsScene
{
    /// <summary>
    /// A row of the screen: a soft band with its caption on the left of its top line, which is where
    /// a switch row's controls sit too (<see cref="SwitchRowHeight"/> tall), and a small note under the
    /// caption if given; its place comes from the column of rows.
    /// </summary>
    private static Transform Row(InterfaceKit ui, Transform rows, string name, string caption, float height, string? note = null)
    {
        var row = ui.Panel(rows, name, Layout.At(Anchor.Top, 0f, 0f, RowWidth, height), RowFace).Transform;
        var line = Layout.At(Anchor.TopLeft, 130f, -SwitchRowHeight / 2f, 220f);
        ui.Label(row, "Caption", caption, line.Moved(0f, note is null ? 0f : 9f), RowCaption);
        if (note is not null)
            ui.Label(row, "Note", note, line.Moved(0f, -15f), RowNote);
        return row;
    }

    /// <summary>
    /// A slider row: caption and value on top (the value's right edge at <paramref name="valueRight"/>
    /// from the row's), then a track the player drags (the whole row's width answers the pointer, not
    /// only the thin bar) with a knob at the value.
    /// </summary>
    private static Transform SliderRow(InterfaceKit ui, Transform rows, string name, string caption, (string Low, string High) ends,
        float valueRight, float min, float max, float step, out SliderHandler handler, out Text value)
    {
        var row = ui.Panel(rows, name + " Row", Layout.At(Anchor.Top, 0f, 0f, RowWidth, SliderRowHeight), RowFace).Transform;
        ui.Label(row, "Caption", caption, Layout.At(Anchor.TopLeft, 130f, -28f, 220f), RowCaption);
        value = ui.Label(row, name + " Value", "", Layout.At(Anchor.TopRight, valueRight - 70f, -28f, 140f), SliderValue);
        ui.Label(row, "Low", ends.Low, Layout.At(Anchor.BottomLeft, 90f, 15f, 140f), SliderEnd.Aligned(TextAlign.Left));
        ui.Label(row, "High", ends.High, Layout.At(Anchor.BottomRight, -90f, 15f, 140f), SliderEnd.Aligned(TextAlign.Right));
        handler = SliderControl(ui, row, name, Layout.At(Anchor.Bottom, 0f, 44f, SliderWidth, 40f), min, max, step, wholeNumbers: false,
            10f, 28f);
        return row;
    }

    /// <summary>
    /// A volume inside the sound row: a small caption, a slider and the percentage, its centre
    /// <paramref name="down"/> from the row's top.
    /// </summary>
    private static SliderHandler VolumeLine(InterfaceKit ui, Transform row, string name, string caption, float down, out Text value)
    {
        ui.Label(row, name + " Caption", caption, Layout.At(Anchor.TopLeft, 70f, -down, 100f), VolumeCaption);
        value = ui.Label(row, name + " Value", "", Layout.At(Anchor.TopRight, -65f, -down, 90f), VolumeValue);
        return SliderControl(ui, row, name, Layout.At(Anchor.TopLeft, 115f + VolumeSliderWidth / 2f, -down, VolumeSliderWidth, 40f),
            VolumeSlider.Min, VolumeSlider.Max, VolumeSlider.Step, wholeNumbers: true, 8f, 24f);
    }

    /// <summary>The draggable part of a slider: a press area, its track and fill, and the knob, with the handler beside it.</summary>
    private static SliderHandler SliderControl(InterfaceKit ui, Transform parent, string name, Layout layout, float min, float max,
        float step, bool wholeNumbers, float trackHeight, float knobSize)
    {
        var area = ui.Panel(parent, name + " Slider", layout, PressArea).Transform;
        var track = ui.Element(area, "Track");
        track.AnchorMin = Anchor.Left;
        track.AnchorMax = Anchor.Right;
        track.SizeDelta = new Vector2(0f, trackHeight);
        InterfaceKit.Face(track, new PanelStyle(Ghost, null, trackHeight / 2f));
        var fill = ui.Panel(track.Transform, "Fill", new PanelStyle(Cyan, Color.FromRgb(0x1A9EC0), trackHeight / 2f));
        fill.FillMethod = FillMethod.Horizontal;
        var knob = ui.Element(area, "Knob", Layout.At(Anchor.Left, 0f, 0f, knobSize, knobSize));
        InterfaceKit.Face(knob, new PanelStyle(Color.White, Color.FromRgb(0xD9D4FF), knobSize / 2f));

        var slider = area.GameObject.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.Step = step;
        slider.WholeNumbers = wholeNumbers;
        slider.Interactable = true;
        slider.Fill = fill;
        slider.AddListener(_ => MoveKnob(knob, slider));
        MoveKnob(knob, slider);
        return area.GameObject.AddComponent<SliderHandler>(h => h.Setup(slider));
    }

    private static void MoveKnob(RectTransform knob, Slider slider)
    {
        var at = new Vector2(slider.NormalizedValue, 0.5f);
        knob.AnchorMin = at;
        knob.AnchorMax = at;
    }

    /// <summary>A switch's ON and OFF tiles on a row's top line, named after the setting.</summary>
    private static SettingsSwitch.References SwitchPair(InterfaceKit ui, Transform row, string name, SoundPlayer soundPlayer)
    {
        var (turnOn, onText) = SwitchTile(ui, row, name + " On", "ON", -155f);
        var (turnOff, offText) = SwitchTile(ui, row, name + " Off", "OFF", -59f);
        return new SettingsSwitch.References
        {
            SoundPlayer = soundPlayer,
            TurnOn = turnOn,
            ButtonOnText = onText,
            TurnOff = turnOff,
            ButtonOffText = offText,
        };
    }

    /// <summary>
    /// One half of an on/off pair on a row's top line, <paramref name="x"/> from its right edge: a pink
    /// pill the switch lights (white tint) or dims (grey tint), with its label.
    /// </summary>
    private static (Button Button, Text Label) SwitchTile(InterfaceKit ui, Transform row, string name, string label, float x)
    {
        var tile = ui.Panel(row, name, Layout.At(Anchor.TopRight, x, -SwitchRowHeight / 2f, 90f, 46f), PressArea with { Top = Color.White });
        tile.Texture = SwitchPill.Value;
        var button = tile.GameObject.AddComponent<Button>();
        return (button, ui.Label(tile.Transform, "Label", label, Layout.Centred(0f, 0f, 90f), SwitchLabel));
    }
}
