using Lexiquill.Engine.Scene;

namespace Lexiquill.Scenes;

/// <summary>
/// Sits on the note beside the sound control: where no sound device could be opened it says so, so the
/// control's "Sound: On" is not taken for sound that is heard. Read in the start step, once the host has
/// tried the device.
/// </summary>
internal sealed class DeviceNote : Behaviour
{
    /// <summary>What the note says without a device.</summary>
    public const string NoDevice = "No sound device";

    /// <inheritdoc/>
    protected override void StartStep() => Owner.Label!.Text = World.Audio.HasDevice ? "" : NoDevice;
}
