namespace Game;

/// <summary>Sounds by name. Partial: the audio service's other members join it there.</summary>
public partial interface IAudioManager
{
    /// <summary>Plays a one-shot clip.</summary>
    void PlayOnShotClip(EClipName clipName);
}
