using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Game.Scenes;

/// <summary>
/// The title: the game's name over a slowly turning wheel. On the first start it shows the
/// songs being prepared; then it plays the first song as a preview.
/// </summary>
public static class TitleScene
{
    public const string Name = "Launch";
    public const string PreviewSong = "SingMetoSleep";

    public static IEnumerable<float> Build(Scene scene)
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera.FieldOfView = 50;
        camera.BackgroundColor = new Color(0.04f, 0.02f, 0.12f);
        yield return 0.3f;

        var wheel = WheelModel.Build(null, 2.2f, 60, -60);
        wheel.AddComponent<SlowTurn>();
        yield return 0.6f;

        var canvas = UI.CreateCanvas("Title Canvas");
        var title = UI.Create<Label>("Title", canvas.Transform);
        title.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -260), new Vector2(0, 240));
        title.Text = "TARROW";
        title.FontSize = 190;
        title.Bold = true;
        title.Alignment = TextAnchor.MiddleCenter;
        title.Color = new Color(0.55f, 0.95f, 1f);
        title.OutlineColor = new Color(0.9f, 0.25f, 0.8f, 0.9f);
        title.OutlineWidth = 0.12f;

        var line = Text(canvas.Transform, "Tagline", new Vector2(0, 300), 56, new Color(0.85f, 0.8f, 1f, 0.85f));
        line.Text = "Turn the wheel in time with the music";
        line.TweenFade(0.35f, 1.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        var status = Text(canvas.Transform, "Status", new Vector2(0, 200), 44, new Color(0.6f, 0.9f, 1f));
        var barBack = UI.Create<Image>("Progress", canvas.Transform);
        barBack.RectTransform.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(640, 18));
        barBack.Color = new Color(1, 1, 1, 0.12f);
        var bar = UI.Create<Image>("Fill", barBack.Transform);
        bar.RectTransform.Stretch();
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.Color = new Color(0.35f, 0.85f, 1f);
        bar.FillAmount = 0;

        var audio = new SceneObject("Preview").AddComponent<AudioSource>();
        canvas.SceneObject.AddComponent<TitleFlow>(f =>
        {
            f.Status = status;
            f.Bar = bar;
            f.BarBack = barBack;
            f.Preview = audio;
        });
        yield return 0.9f;
    }

    private static Label Text(Transform parent, string name, Vector2 fromBottom, float size, Color color)
    {
        var label = UI.Create<Label>(name, parent);
        label.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), fromBottom, new Vector2(-120, size * 2));
        label.FontSize = size;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = color;
        return label;
    }

    /// <summary>Turns the wheel back and forth, as a player would between a triangle and a square.</summary>
    private sealed class SlowTurn : Behaviour
    {
        private float phase;

        protected override void Update()
        {
            phase += Time.DeltaTime * 0.6f;
            Transform.LocalEulerAngles = new Vector3(0, 0, MathF.Sin(phase) * 60f);
        }
    }

    /// <summary>Shows the songs being prepared, then starts the preview.</summary>
    private sealed class TitleFlow : Behaviour
    {
        public Label? Status;
        public Image? Bar, BarBack;
        public AudioSource? Preview;
        private int shownPercent = -1;
        private bool previewRequested;

        protected override void Update()
        {
            var content = GameContent.Instance;
            if (content == null || Status == null) return;
            if (!content.Ready)
            {
                int percent = (int)(content.Progress * 100);
                if (percent != shownPercent)
                {
                    shownPercent = percent;
                    Status.Text = $"Preparing the songs… {percent}%";
                }
                if (Bar != null) Bar.FillAmount = content.Progress;
                return;
            }
            if (previewRequested) return;
            previewRequested = true;
            BarBack?.SceneObject.SetActive(false);
            if (content.Failure != null)
            {
                Status.Text = "The songs could not be prepared; see the log.";
                return;
            }
            var why = content.Library.WhyUnplayable(PreviewSong);
            if (why != null)
            {
                Status.Text = $"{PreviewSong} cannot be played: {why}.";
                return;
            }
            var song = content.Library.Find(PreviewSong)!;
            Status.Text = $"♪ {song.Title} · {song.Artist}";
            Resources.LoadAsync<Chart>(SongLibrary.ResourcePrefix + PreviewSong).Completed = StartPreview;
        }

        private void StartPreview(ResourceRequest<Chart> request)
        {
            if (Preview == null || !Preview.Alive() || request.Asset?.Audio is not AudioClip clip) return;
            Preview.Clip = clip;
            Preview.Volume = 0;
            Preview.Loop = true;
            Preview.Play();
            Tween.Float(0, 0.8f, 2f, v => Preview.Volume = v).SetTarget(Preview);
        }
    }
}
