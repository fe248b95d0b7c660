using System.Numerics;
using Tarrow.Engine;
using Tarrow.Game.Services;
using Tarrow.Kv;

namespace Tarrow.Game.Scenes;

/// <summary>
/// The launch scene, never unloaded: start-up, the game manager, the player record with the
/// catalogue, and the loading cover with its spinner (which also shows the progress of the songs
/// rendering behind it and any content problem). The cover is up from the first frame; the rest is
/// built behind it over a few frames while a worker reads the catalogue.
/// </summary>
public static class LaunchScene
{
    public const string Name = "Launch";

    /// <summary>
    /// The loading cover, shown, made before the launch scene: what a scene builds wakes only once the
    /// whole scene is built, and the cover is the first frame the player sees. Like the scene, it is never unloaded.
    /// </summary>
    internal static SongPreparationView Cover(Runtime runtime)
    {
        var cover = BuildCover();
        runtime.Scenes.KeepAlive(cover.SceneObject);
        return cover;
    }

    /// <summary>The launch, behind <paramref name="cover"/>: the catalogue is read off the main thread meanwhile (its songs checked and their covers drawn take about half a second).</summary>
    internal static IEnumerable<float> Build(Scene scene, BootOptions options, SongPreparationView cover)
    {
        var reading = LaunchCatalogue.ReadAsync(Runtime.Current.Options.ContentDir, GameContent.Instance?.Library);
        var camera = new SceneObject("Start Camera").AddComponent<Camera>();
        camera.BackgroundColor = Palette.Sky;
        camera.CullingMask = 0;
        // Nothing more in the first frame, which shows the cover as soon as it can.
        yield return 0.05f;
        // What the services need from the record and the screen, made while the catalogue is read, a frame each
        // (a first start writes the advertisement settings to the record).
        var ad = AdSettings.Load();
        yield return 0.1f;
        var sponsorCard = SponsorCardBuilder.Build();
        yield return 0.2f;

        // The headless host shows no frames and its clock must not run on meanwhile: it waits here.
        if (Runtime.Current.Options.Headless) reading.Wait();
        while (!reading.IsCompleted) yield return 0.3f;

        var root = new SceneObject("Game");
        root.AddComponent<Launch>(l => { l.isDebug = options.Debug; l.auto = options.Auto; l.guided = options.Guided; l.ShowFPS = options.ShowFps; });
        root.AddComponent<GameManager>(g =>
        {
            g.menuSceneName = MenuScene.Name;
            g.gameplaySceneName = GameplayScene.Name;
            g.cameraWeDontUse = camera;
        });
        var adNetwork = root.AddComponent<DesktopRewardedAdSdk>(s => { s.FailRate = ad.FailRate; s.Card = sponsorCard; });
        root.AddComponent<ADUtility>(a => { a.adUnitId = ad.AdUnitId; a.sdkKey = ad.SdkKey; a.Sdk = adNetwork; });
        var data = root.AddComponent<GameCacheData>();
        string? problem = LaunchCatalogue.Apply(reading.GetAwaiter().GetResult(), data, out var broken);
        // A new player's first level is known now: the tutorial's song and the song after it render while the level is built.
        // A run that names its songs (a song asked for on the command line) renders those instead.
        if (data.InternalGuide == 0 && options.PrepareOnly == null) GameContent.Instance?.Library.Prepare(new[] { RhythmGameController.RhythmGuide.GuideMusicName, GameManager.FirstSongId });
        yield return 0.4f;

        if (broken != null)
        {
            // The game stops on the list of problems; nothing loads behind it.
            cover.SceneObject.SetActive(false);
            ContentErrorScreen.Build(broken);
        }
        else
        {
            cover.ShowProblem(problem);
        }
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

    /// <summary>The loading cover, shown: the launch opens on it.</summary>
    private static SongPreparationView BuildCover()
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
        status.Color = new Color(0.7f, 0.85f, 1f);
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
        cover.SceneObject.AddComponent<LoadingUIPanel>().Show();
        return cover.SceneObject.AddComponent<SongPreparationView>(v => { v.Status = status; v.Bar = bar; });
    }

    /// <summary>
    /// Shows the progress of the songs rendering now on the cover: while the cover is up, those are
    /// the songs the player waits for (a level's, or one chosen before its render was done).
    /// </summary>
    internal sealed class SongPreparationView : Behaviour
    {
        public Label? Status;
        public string? Problem { get; private set; }
        public Image? Bar;
        private int shown = -1;

        /// <summary>A content problem the cover says in place of the songs' progress.</summary>
        public void ShowProblem(string? problem)
        {
            if (problem == null || Status == null) return;
            Problem = problem;
            Status.Color = new Color(1f, 0.55f, 0.55f);
            Status.Text = problem;
            Bar?.Transform.Parent?.SceneObject.SetActive(false);
        }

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
