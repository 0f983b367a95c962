
namespace Game.Gameplay;

/// <summary>Every sound of the game: one-shots on a ring of players and one cross-faded music loop.</summary>
public interface IAudioManager
{
    /// <summary>Set by the screens with audio toggles while they are not refreshing them; the service never reads it.</summary>
    bool CanAudioState { get; set; }

    bool SFXEnableState { get; set; }

    bool MusicEnableState { get; set; }

    void PlayOnShotClip(EClipName clipName);

    /// <summary>Plays after <paramref name="delay"/> audio samples at 44,100 per second.</summary>
    void PlayOnShotClip(EClipName clipName, ulong delay);

    void PlayLoopClip(EClipName clipName);

    void StopCurrentLoopSource();
}
