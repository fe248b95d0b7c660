using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Scenes;

/// <summary>Puts a light sweep on a picture: the play buttons and the card of a song to win catch the light now and then.</summary>
public static class Shine
{
    /// <summary>The shine material every picture starts from; each shine component takes its own copy.</summary>
    private static readonly Material Base = new("UIShine", "Shine");

    public static ImageShineMaterialAnimation On(Image image, float strength, float width, float restSeconds, float phase = 0)
    {
        image.Material = Base;
        var shine = image.SceneObject.AddComponent<ImageShineMaterialAnimation>(s =>
        {
            s.Width = width;
            s.Angle = 24;
            s.ShineColor = new Color(1, 1, 1, strength);
            s.Percent = 1;
        });
        image.SceneObject.AddComponent<ShineSweep>(s =>
        {
            s.Shine = shine;
            s.RestSeconds = restSeconds;
            s.Phase = phase;
        });
        return shine;
    }
}
