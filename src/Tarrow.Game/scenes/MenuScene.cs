using System.Numerics;
using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Scenes;

/// <summary>The menu: the title over the turning wheel and a button that plays the first unlocked song.</summary>
public static class MenuScene
{
    public const string Name = "Menu";

    public static IEnumerable<float> Build(Scene scene)
    {
        var camera = new SceneObject("Menu Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera.FieldOfView = 50;
        camera.BackgroundColor = Palette.Sky;
        var wheel = WheelModel.Build(null, 2.2f, 60, -60);
        wheel.AddComponent<WheelIdle>();
        yield return 0.5f;

        var canvas = UI.CreateCanvas("Menu Canvas");
        var title = UI.Create<Label>("Title", canvas.Transform);
        title.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -240), new Vector2(0, 240));
        title.Text = "TARROW";
        title.FontSize = 180;
        title.Bold = true;
        title.Alignment = TextAnchor.MiddleCenter;
        title.Color = new Color(0.55f, 0.95f, 1f);

        var song = FirstUnlockedSong();
        var button = UI.Create<Image>("Play", canvas.Transform);
        button.Sprite = Pictures.RoundedPanel;
        button.Type = ImageType.Sliced;
        button.Color = new Color(0.35f, 0.85f, 1f);
        button.RectTransform.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(900, 170));
        var label = UI.Create<Label>("Text", button.Transform);
        label.RectTransform.Stretch();
        label.FontSize = 50;
        label.Bold = true;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = new Color(0.05f, 0.03f, 0.15f);
        label.Text = song == null ? "No song can be played" : $"Play  {song.musicName}";
        var play = button.SceneObject.AddComponent<Button>(b => b.Transition = SelectionTransition.Scale);
        play.Interactable = song != null;
        if (song != null) play.OnClick.AddListener(() => Enter(song));
        yield return 1f;
    }

    /// <summary>The first song of the catalogue, other than the tutorial, that is unlocked (or free) and playable.</summary>
    public static MusicInfoItem? FirstUnlockedSong()
    {
        var data = GameCacheData.Instance;
        if (data == null) return null;
        var catalogue = GameContent.Instance?.Catalogue;
        foreach (var s in data.allMusicInfoItmes)
        {
            if (s.musicType == MusicType.Guide) continue;
            if (catalogue != null && catalogue.Unplayable.ContainsKey(s.musicClipPath)) continue;
            if (data.GetMusicUnlock(s.musicClipPath) != 0 || s.musicUnlockType == MusicUnlockType.None) return s;
        }
        return null;
    }

    private static void Enter(MusicInfoItem song)
    {
        var data = GameCacheData.Instance;
        if (data == null || SwitchSceneUtility.Instance?.isLoading == true) return;
        data.SetPlayMusic(song.musicClipPath);
        data.PlayLevelType = "home_select";
        GameManager.Instance?.GotoLevel();
    }

    private sealed class WheelIdle : Behaviour
    {
        private float phase;

        protected override void Update()
        {
            phase += Time.DeltaTime * 0.6f;
            Transform.LocalEulerAngles = new Vector3(0, 0, MathF.Sin(phase) * 60f);
        }
    }
}
