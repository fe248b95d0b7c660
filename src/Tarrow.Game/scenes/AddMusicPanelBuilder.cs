/*
 * Builds the folder browser's window and controls, then hands them to an AddMusicUIPanel on the
 * window's root, which is returned. No click handler is attached and no folder is read here. The
 * folder, row, page and notice texts start empty, so what they show has to be set after the build.
 */
using System.Numerics;
using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Scenes;

/// <summary>
/// "Add music": a card over the menu that browses the player's folders, since the desktop has no dialog the game
/// may open: the folder's path, up a level, a page of its folders and sound files, page buttons, add everything
/// here, and Back.
/// </summary>
public static class AddMusicPanelBuilder
{
    private static readonly Color Neon = new(0.55f, 0.95f, 1f);
    private static readonly Color Row = new(1, 1, 1, 0.1f);

    public static AddMusicUIPanel Build()
    {
        var (root, card) = PanelParts.Window("AddMusic", 45, "AddMusicWindow", "ADD MUSIC", 0.8f);
        var folder = PanelParts.Text(card, "Folder", "", 32, PanelParts.Soft, new Vector2(0, 650), new Vector2(900, 80));
        folder.Wrap = true;
        // The two buttons share a line: centres 460 apart and 420 wide, which leaves a gap of 40.
        var up = PanelParts.Button(card, "UpButton", "UP A FOLDER", new Vector2(-230, 550), new Vector2(420, 96), new Color(0.35f, 0.3f, 0.7f), 38);
        var all = PanelParts.Button(card, "AllButton", "ADD ALL HERE", new Vector2(230, 550), new Vector2(420, 96), new Color(0.2f, 0.65f, 0.45f), 38);
        var rows = new List<(Button, Label)>();
        // Rows step down by 112 and are 100 high, leaving 12 between them: the first is at 430,
        // the second at 318. Eight rows clear the page buttons at -490, the eighth standing at
        // -354; a ninth, at -466, would overlap them, so raising RowsPerPage means moving the
        // layout too.
        for (int i = 0; i < AddMusicUIPanel.RowsPerPage; i++)
        {
            var button = PanelParts.Button(card, $"Row{i}", "", new Vector2(0, 430 - i * 112), new Vector2(880, 100), Row, 36);
            // Relies on the button's caption being a child named "Text"; renaming it in PanelParts
            // would make this lookup fail while the panel is built.
            var label = button.Transform.Find("Text")!.GetComponent<Label>()!;
            label.Alignment = TextAnchor.MiddleLeft;
            // The caption fills the row less 30 at each side, so names line up at the left
            // whatever their length.
            label.RectTransform.Stretch(new Margins(Left: 30, Right: 30));
            label.Bold = false;
            // Added from the top down, so an index in the list is also the row's place on the
            // page.
            rows.Add((button, label));
        }
        var previous = PanelParts.Button(card, "PreviousButton", "<", new Vector2(-330, -490), new Vector2(160, 96), new Color(0.35f, 0.3f, 0.7f), 48);
        var page = PanelParts.Text(card, "Page", "", 34, PanelParts.Soft, new Vector2(0, -490), new Vector2(460, 80));
        var next = PanelParts.Button(card, "NextButton", ">", new Vector2(330, -490), new Vector2(160, 96), new Color(0.35f, 0.3f, 0.7f), 48);
        var notice = PanelParts.Text(card, "Notice", "", 34, Neon, new Vector2(0, -610), new Vector2(900, 90));
        notice.Wrap = true;
        var close = PanelParts.Button(card, "BackButton", "BACK", new Vector2(0, -740), new Vector2(520, 120), new Color(0.3f, 0.75f, 1f), 50);
        return root.SceneObject.AddComponent<AddMusicUIPanel>(p =>
        {
            p.folderText = folder;
            p.upButton = up;
            p.allButton = all;
            p.rows = rows;
            p.previousButton = previous;
            p.nextButton = next;
            p.pageText = page;
            p.noticeText = notice;
            p.closeButton = close;
        });
    }
}
