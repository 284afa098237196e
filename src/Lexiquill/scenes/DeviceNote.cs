using Lexiquill.Engine.Scene;

namespace Lexiquill.Scenes;

/// <summary>
/// Sits on the note beside the sound control: where no sound device could be opened, the sound controls
/// say so in their own words ("No sound") instead of "Sound: On", so the screen says one thing,
/// and the note stays empty. Read in the start step, once the host has tried the device. The controls
/// still switch the stored setting, kept for a run with a device.
/// </summary>
internal sealed class DeviceNote : Behaviour
{
    /// <summary>What the Settings screen says without a device.</summary>
    public const string NoDevice = "No sound device";

    /// <summary>What the sound controls say without a device: short enough for the control at its own size.</summary>
    public const string NoSound = "No sound";

    /// <summary>The sound controls, one shown at a time.</summary>
    public IReadOnlyList<SceneObject> Controls { get; set; } = [];

    /// <inheritdoc/>
    protected override void StartStep()
    {
        Owner.Label!.Text = "";
        if (World.Audio.HasDevice)
        {
            return;
        }

        foreach (var control in Controls)
        {
            control.FindLabelInChildren()!.Text = NoSound;
        }
    }
}
