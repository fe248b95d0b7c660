using Tarrow.Engine;
using Tarrow.Game.Scenes;

namespace Tarrow.Game;

/// <summary>
/// An image that shows card pictures (<see cref="CardPictures"/>). A picture already drawn shows at
/// once; one not drawn yet is drawn on a worker, and until it arrives the image shows a plain rounded
/// bar in the picture's colour, so opening the menu or the results never waits for a picture. Only
/// the picture asked for last shows. Each picture shown is handed to <c>hold</c>, whose owner unloads
/// it when it closes; one that arrives after the image was destroyed is unloaded at once.
/// </summary>
public sealed class CardPictureSlot
{
    private readonly Image image;
    private readonly Action<string> hold;
    // The image's own tint, which the stand-in replaces while a picture is on its way.
    private readonly Color tint;
    private readonly Action<ResourceRequest<Sprite>> arrived;

    public CardPictureSlot(Image image, Action<string> hold)
    {
        this.image = image;
        this.hold = hold;
        tint = image.Color;
        arrived = Arrived;
    }

    public Image Image => image;

    /// <summary>The path asked for last, shown or on its way; null before the first.</summary>
    public string? Wanted { get; private set; }

    /// <summary>True while the picture asked for last is still being drawn.</summary>
    public bool Waiting { get; private set; }

    /// <summary>Shows the picture at <paramref name="path"/> now if it is drawn, otherwise as soon as a worker has drawn it.</summary>
    public void Show(string path)
    {
        if (path == Wanted) return;
        Wanted = path;
        var resources = Resources.Manager;
        if (resources.IsLoaded(path))
        {
            // Drawn already: taking it is a cache hit.
            if (resources.Load<Sprite>(path) is { } sprite) Put(sprite, path);
            return;
        }
        Waiting = true;
        image.Sprite = Pictures.RoundedPanel;
        image.Color = CardPictures.StandInColor(path);
        resources.LoadAsync<Sprite>(path).Completed = arrived;
    }

    private void Arrived(ResourceRequest<Sprite> request)
    {
        // A failed load is in the log already; the stand-in stays.
        if (request.Asset == null) return;
        if (image.IsDestroyed)
        {
            Resources.Unload(request.Path);
            return;
        }
        if (request.Path != Wanted)
        {
            // Asked for something else meanwhile; the owner still releases this one when it closes.
            hold(request.Path);
            return;
        }
        Put(request.Asset, request.Path);
    }

    private void Put(Sprite sprite, string path)
    {
        Waiting = false;
        image.Sprite = sprite;
        image.Color = tint;
        hold(path);
    }
}
