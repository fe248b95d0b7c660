using Tarrow.Engine;
using Tarrow.Kv;

/// <summary>
/// The selected song's preview: its chart loaded (a newer selection gives up an older load), its audio
/// played; a locked song's preview is cut after <see cref="playTime"/> seconds, fades out and starts again.
/// </summary>
public sealed partial class MainUIPanel
{
    private ResourceRequest<Chart>? pendingPreview;
    private Action<float>? setVolume;
    private Action? fadeDone;

    private void StartPreviewLoad()
    {
        if (audioSource == null) return;
        if (cacheAsset != null)
        {
            Resources.Unload(cacheAsset);
            cacheAsset = null;
        }
        // A load still under way is abandoned: only the latest selection is heard.
        AbandonPreviewLoad();
        pendingPreview = Resources.LoadAsync<Chart>("Music/" + path);
    }

    /// <summary>Plays <paramref name="clip"/> as the preview; the clip already playing goes on untouched.</summary>
    public void AudioPlay(AudioClip clip, bool unlocked)
    {
        isUnlock = unlocked;
        if (audioSource == null || audioSource.Clip?.Name == clip.Name) return;
        audioSource.Clip = clip;
        audioSource.Play();
        playTimeTemporary = 0;
        audioSource.Volume = 1;
        isAudioAnimator = false;
        lastTween.Kill();
    }

    private void UpdatePreview()
    {
        if (pendingPreview is { IsDone: true } request)
        {
            pendingPreview = null;
            if (request.Asset is { } chart)
            {
                if (chart.Audio is AudioClip clip)
                {
                    cacheAsset = chart;
                    AudioPlay(clip, isUnlockPlayMusic);
                }
                else
                {
                    Resources.Unload(chart);
                }
            }
            else if (request.Error != null)
            {
                Log.Warning($"Menu preview of \"{path}\" could not load: {request.Error}");
            }
        }

        if (isUnlock || isAudioAnimator || audioSource?.Clip == null) return;
        playTimeTemporary += Time.DeltaTime;
        if (playTimeTemporary < playTime) return;
        isAudioAnimator = true;
        lastTween = Tween.Float(1, 0, 2f, setVolume!).OnComplete(fadeDone!);
    }

    private void RestartPreview()
    {
        if (audioSource == null) return;
        audioSource.Volume = 1;
        isAudioAnimator = false;
        audioSource.Stop();
        audioSource.Play();
        playTimeTemporary = 0;
    }

    /// <summary>Gives up a preview still loading; a render nobody else waits for stops with it.</summary>
    private void AbandonPreviewLoad()
    {
        if (pendingPreview != null) Resources.Abandon(pendingPreview);
        pendingPreview = null;
    }

    public void AudioStop()
    {
        AbandonPreviewLoad();
        lastTween.Kill();
        if (audioSource == null) return;
        audioSource.Stop();
        audioSource.Clip = null;
    }
}
