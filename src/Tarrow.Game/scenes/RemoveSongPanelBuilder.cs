/*
 * Builds the confirmation dialog on its own canvas at sort order 46 and returns the component that
 * drives it. Build lays a touch-catching veil over the window, then a card in the centred column,
 * using PanelParts for the pieces. It attaches no click handlers: the song label and both buttons
 * are handed to RemoveSongUIPanel.
 */
using System.Numerics;
using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Scenes;

/// <summary>The question before a song of "My music" is removed: a veil over the menu and a small card in the interface column.</summary>
public static class RemoveSongPanelBuilder
{
    /// <summary>
    /// Same values as the pause panel's Quit and Resume but separate copies, so recolouring one
    /// panel leaves the other unchanged.
    /// </summary>
    private static readonly Color Remove = new(1f, 0.35f, 0.45f);
    private static readonly Color Cancel = new(0.3f, 0.75f, 1f);

    /// <summary>What removing takes and what it keeps, said where the player decides.</summary>
    public const string Consequence = "Its chart, cover and copy of the file go. Its stars and best score stay, for when you add it again.";

    public static RemoveSongUIPanel Build()
    {
        var canvas = UI.CreateCanvas("RemoveSong", 46, CanvasMode.FullScreen);
        Runtime.Current.Scenes.KeepAlive(canvas.SceneObject);
        var root = UI.CreateObject("RemoveSongUIPanel", canvas.Transform);
        root.Stretch();
        root.SceneObject.AddComponent<FocusScope>();
        PanelParts.Veil(root, "Backdrop", new Color(0.02f, 0.01f, 0.06f, 0.72f));
        var card = PanelParts.Card(PanelParts.Column(root), "RemoveWindow", new Vector2(0, 60), new Vector2(860, 660), PanelParts.CardColor).RectTransform;
        PanelParts.Text(card, "Question", "Remove this song?", 72, PanelParts.Ink, new Vector2(0, 220), new Vector2(780, 110)).Bold = true;
        // Starts empty because the title is not known here; the panel gets the label as songText.
        // Its box spans y 50 to 170 and the note's -85 to 45, so a taller box would overlap.
        var song = PanelParts.Text(card, "Song", "", 48, PanelParts.Ink, new Vector2(0, 110), new Vector2(780, 120));
        song.Wrap = true;
        PanelParts.Text(card, "Note", Consequence, 34, PanelParts.Soft, new Vector2(0, -20), new Vector2(780, 130)).Wrap = true;
        var remove = PanelParts.Button(card, "RemoveButton", "REMOVE", new Vector2(-190, -200), new Vector2(340, 140), Remove, 50);
        var cancel = PanelParts.Button(card, "CancelButton", "CANCEL", new Vector2(190, -200), new Vector2(340, 140), Cancel, 50);
        return root.SceneObject.AddComponent<RemoveSongUIPanel>(p =>
        {
            p.songText = song;
            p.removeButton = remove;
            p.cancelButton = cancel;
        });
    }
}
