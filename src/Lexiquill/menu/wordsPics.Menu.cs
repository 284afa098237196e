using Lexiquill.Engine.Scene;
using Lexiquill.Progress;

namespace Lexiquill.Quiz;

#pragma warning disable CA1051 // The scene fills these fields, as it does for every behaviour.
public sealed partial class wordsPics
{
    /// <summary>The control visible while sound is on; pressing it switches sound off.</summary>
    public SceneObject muteButton = null!;

    /// <summary>The control visible while sound is off; pressing it switches sound on.</summary>
    public SceneObject soundButton = null!;

    /// <summary>The address <see cref="rate"/> opens: the game's page in the app store.</summary>
    public string storePageAddress = "";

    /// <summary>Opens the game's store page.</summary>
    public void rate() => World.Platform.OpenAddress(storePageAddress);

    /// <summary>Deletes all progress and settings, then starts the screen again. Asks no confirmation.</summary>
    public void reset()
    {
        World.Preferences.DeleteAll();
        replay();
    }

    /// <summary>Ends the game.</summary>
    public void quit() => World.Quit();

    /// <summary>Loads the current scene again, keeping the stored progress.</summary>
    public void replay() => World.LoadScene(World.CurrentSceneIndex);

    /// <summary>Switches sound off and remembers it.</summary>
    public void muteSound()
    {
        soundButton.SetActive(true);
        muteButton.SetActive(false);
        World.Preferences.SetInt(StoredKeys.Volume, 0);
        Owner.AudioSource!.Volume = 0f;
    }

    /// <summary>Switches sound on and remembers it.</summary>
    public void playSound()
    {
        soundButton.SetActive(false);
        muteButton.SetActive(true);
        World.Preferences.SetInt(StoredKeys.Volume, 1);
        Owner.AudioSource!.Volume = 1f;
    }

    // Applies the stored setting at start; a value other than 0 and 1 leaves the scene as it was made.
    // The second read is fresh on purpose: muteSound has just written the key.
    private void ApplyStoredSoundSetting()
    {
        if (World.Preferences.GetInt(StoredKeys.Volume) == 0)
        {
            muteSound();
        }

        if (World.Preferences.GetInt(StoredKeys.Volume) == 1)
        {
            playSound();
        }
    }
}
