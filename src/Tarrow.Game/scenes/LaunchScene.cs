using System.Numerics;
using Tarrow.Engine;
using Tarrow.Game.Services;
using Tarrow.Kv;

namespace Tarrow.Game.Scenes;

/// <summary>
/// The launch scene, never unloaded: start-up, the game manager, the player record with the
/// catalogue, and the loading cover with its spinner (which also shows the progress of the songs
/// rendering behind it and any content problem).
/// </summary>
public static class LaunchScene
{
    public const string Name = "Launch";

    public static IEnumerable<float> Build(Scene scene, BootOptions options)
    {
        var camera = new SceneObject("Start Camera").AddComponent<Camera>();
        camera.BackgroundColor = Palette.Sky;
        camera.CullingMask = 0;

        var root = new SceneObject("Game");
        root.AddComponent<Launch>(l => { l.isDebug = options.Debug; l.auto = options.Auto; l.guided = options.Guided; l.ShowFPS = options.ShowFps; });
        root.AddComponent<GameManager>(g =>
        {
            g.menuSceneName = MenuScene.Name;
            g.gameplaySceneName = GameplayScene.Name;
            g.cameraWeDontUse = camera;
        });
        var ad = AdSettings.Load();
        var adNetwork = root.AddComponent<DesktopRewardedAdSdk>(s => { s.FailRate = ad.FailRate; s.Card = SponsorCardBuilder.Build(); });
        root.AddComponent<ADUtility>(a => { a.adUnitId = ad.AdUnitId; a.sdkKey = ad.SdkKey; a.Sdk = adNetwork; });
        var data = root.AddComponent<GameCacheData>();
        string? problem = LoadCatalogue(data, out var broken);
        // A new player's first level is known now: the tutorial's song and the song after it render while the level is built.
        // A run that names its songs (a song asked for on the command line) renders those instead.
        if (data.InternalGuide == 0 && options.PrepareOnly == null) GameContent.Instance?.Library.Prepare(new[] { RhythmGameController.RhythmGuide.GuideMusicName, GameManager.FirstSongId });
        yield return 0.4f;

        BuildCover(broken == null ? problem : null);
        if (broken != null) ContentErrorScreen.Build(broken);
        NoticeBanner.Build();
        SaveProblemNotice.Build(root);
        // A game that cannot start plays nothing: no word about the sound over its error screen.
        if (broken == null) SoundNotice.Build(root);
        MusicImports.Build(root);
        OptionsPanelBuilder.Build();
        AddMusicPanelBuilder.Build();
        RemoveSongPanelBuilder.Build();
        CalibrationPanelBuilder.Build();
        Runtime.Current.GetSystem<FocusNavigator>().RingSprite = Pictures.Ring;
        if (problem != null && broken == null) NoticeBanner.Show(problem, 12f);
        yield return 1f;
    }

    /// <summary>
    /// Reads content/catalogue.json into the record; returns the problem to show, or null. A catalogue
    /// that cannot be used comes back in <paramref name="broken"/>, every problem a line, and the game stops there.
    /// </summary>
    private static string? LoadCatalogue(GameCacheData data, out IReadOnlyList<string>? broken)
    {
        broken = null;
        var path = Path.Combine(Runtime.Current.Options.ContentDir, "catalogue.json");
        Catalogue catalogue;
        try
        {
            catalogue = CatalogueFile.Read(path);
        }
        catch (CatalogueException e)
        {
            foreach (var p in e.Problems) Log.Error(p);
            broken = e.Problems;
            GameContent.Instance?.FailContent(e.Problems);
            return e.Problems[0];
        }
        var library = GameContent.Instance?.Library;
        var problems = new List<string>();
        if (library != null)
        {
            // Songs whose song file or chart is missing or damaged stay in the catalogue but cannot be entered; each says why.
            foreach (var song in catalogue.Songs)
            {
                var why = library.Unplayable(song.musicClipPath);
                if (why == null) continue;
                catalogue.Unplayable[song.musicClipPath] = why;
                problems.Add($"{path}: song \"{song.musicClipPath}\" cannot be played: {why.Detail}.");
                foreach (var p in library.ChartProblems(song.musicClipPath)) Log.Error(p);
            }
        }
        // Every song gets its cover, drawn from its composition.
        foreach (var song in catalogue.Songs) song.headSprite ??= CoverArt.Draw(song, library?.Find(song.musicClipPath));
        catalogue.ApplyTo(data);
        if (library != null) MyMusic.Apply(library.Imported, data);
        GameContent.Instance?.SetCatalogue(catalogue);
        foreach (var p in problems) Log.Error(p);
        return problems.Count > 0 ? problems[0] + (problems.Count > 1 ? $" (and {problems.Count - 1} more; see the log)" : "") : null;
    }

    private static void BuildCover(string? problem)
    {
        var canvas = UI.CreateCanvas("Loading Cover", 100, CanvasMode.FullScreen);
        var cover = UI.CreateObject("LoadingUIPanel", canvas.Transform);
        cover.Stretch();
        var back = UI.Create<Image>("Background", cover);
        back.RectTransform.Stretch();
        back.Color = Palette.Sky;
        var title = UI.Create<Label>("Title", cover);
        title.RectTransform.StretchAcross(Anchor.Centre, 240, offsetY: 260);
        title.Text = "TARROW";
        title.FontSize = 180;
        title.Bold = true;
        title.Alignment = TextAnchor.MiddleCenter;
        title.Color = new Color(0.55f, 0.95f, 1f);

        var spinnerRoot = UI.CreateObject("LoadUI", cover);
        spinnerRoot.Place(Anchor.Centre, new Vector2(120, 120), offset: new Vector2(0, -40));
        var spinner = UI.Create<Image>("Spinner", spinnerRoot);
        spinner.RectTransform.Stretch();
        spinner.Type = ImageType.Filled;
        spinner.FillMethod = FillMethod.Radial360;
        spinner.FillAmount = 0.75f;
        spinner.Sprite = Pictures.Disc;
        spinner.Color = new Color(0.35f, 0.85f, 1f, 0.9f);
        var hole = UI.Create<Image>("Hole", spinnerRoot);
        hole.RectTransform.Place(Anchor.Centre, new Vector2(84, 84));
        hole.Sprite = Pictures.Disc;
        hole.Color = Palette.Sky;
        spinnerRoot.SceneObject.AddComponent<LoadUI>(l => l.goLoading = spinner.Transform);

        var status = UI.Create<Label>("Status", cover);
        status.RectTransform.StretchAcross(Anchor.Centre, 200, offsetY: -280, inset: 80);
        status.FontSize = 44;
        status.Wrap = true;
        status.Alignment = TextAnchor.UpperCenter;
        status.Color = problem == null ? new Color(0.7f, 0.85f, 1f) : new Color(1f, 0.55f, 0.55f);
        status.Text = problem ?? "";
        var barBack = UI.Create<Image>("Progress", cover);
        barBack.RectTransform.Place(Anchor.Centre, new Vector2(620, 14), offset: new Vector2(0, -170));
        barBack.Color = new Color(1, 1, 1, 0.1f);
        var bar = UI.Create<Image>("Fill", barBack.Transform);
        bar.RectTransform.Stretch();
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0;
        bar.Color = new Color(0.35f, 0.85f, 1f);
        barBack.SceneObject.SetActive(false);
        cover.SceneObject.AddComponent<LoadingUIPanel>();
        cover.SceneObject.AddComponent<SongPreparationView>(v => { v.Status = status; v.Problem = problem; v.Bar = bar; });
    }

    /// <summary>
    /// Shows the progress of the songs rendering now on the cover: while the cover is up, those are
    /// the songs the player waits for (a level's, or one chosen before its render was done).
    /// </summary>
    private sealed class SongPreparationView : Behaviour
    {
        public Label? Status;
        public string? Problem;
        public Image? Bar;
        private int shown = -1;

        // Brought up to date as the cover appears, so it never opens on the last render's figures.
        protected override void OnEnable() => Refresh();

        protected override void Update() => Refresh();

        private void Refresh()
        {
            var content = GameContent.Instance;
            if (Status == null || content == null || Problem != null) return;
            var barObject = Bar?.Transform.Parent?.SceneObject;
            var rendering = content.Rendering;
            if (rendering.Songs == 0)
            {
                string idle = content.Failure == null ? "" : "The songs could not be prepared; see the log.";
                if (Status.Text != idle) Status.Text = idle;
                barObject?.SetActive(false);
                shown = -1;
                return;
            }
            barObject?.SetActive(true);
            if (Bar != null) Bar.FillAmount = (float)rendering.Fraction;
            int percent = (int)(rendering.Fraction * 100);
            if (percent == shown) return;
            shown = percent;
            Status.SetText($"Preparing the music… {percent}%");
        }
    }
}
