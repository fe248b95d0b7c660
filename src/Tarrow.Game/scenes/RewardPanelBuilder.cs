/*
 * Builds the menu's reward popup as a tree of scene objects and returns its RewardUIPanel
 * component with the references filled in. Build makes the canvas, veil and column first, then the
 * glow, card, title, item row and button inside them. No reward tiles are made at that point: the
 * panel receives three prefabs, and each one's factory creates a tile under the parent it is given
 * when it runs. Both kinds of tile start from TileCard and end in a RewardItem that has only the
 * fields of its own kind assigned.
 */
using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Game.Scenes;

/// <summary>
/// The menu's reward panel: a veil over the whole window, a glowing card titled "GIFT" or "STAR REWARD" with one tile per part of
/// the reward (a won song with its cover and title, diamonds, gold) and a COLLECT button.
/// </summary>
internal static class RewardPanelBuilder
{
    private static readonly Color Gold = new(1f, 0.82f, 0.3f);
    private static readonly Color Gem = new(0.45f, 0.85f, 1f);
    private static readonly Color Tile = new(0.2f, 0.15f, 0.42f, 0.95f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// The title text and the item row are both empty when this returns. The panel's titleText and
    /// goParent are the handles through which they get their content.
    /// </summary>
    public static RewardUIPanel Build()
    {
        // Its own canvas over the menu, so the veil dims the whole window, not just the menu's column.
        var canvas = UI.CreateCanvas("Reward", 5, CanvasMode.FullScreen);
        var veil = PanelParts.Veil((RectTransform)canvas.Transform, "RewardUIPanel", new Color(0.02f, 0.01f, 0.08f, 0.78f));
        var column = PanelParts.Column(veil.RectTransform);

        var glow = UI.Create<Image>("Glow", column);
        glow.Sprite = Pictures.Glow;
        glow.Color = Gold.WithAlpha(0.35f);
        glow.Blend = BlendMode.Additive;
        glow.RaycastTarget = false;
        // The glow is larger than the 900 by 780 card on purpose: at 1300 wide it shows 200 beyond
        // each side, and being centred 20 higher it shows 280 above and 240 below.
        glow.RectTransform.Set(Centre, Centre, Centre, new Vector2(0, 60), new Vector2(1300, 1300));

        var card = PanelParts.Card(column, "Card", new Vector2(0, 40), new Vector2(900, 780), PanelParts.CardColor);
        var title = PanelParts.Text(card.RectTransform, "Title", "", 84, Gold, new Vector2(0, 290), new Vector2(800, 120));
        title.Bold = true;

        var row = UI.CreateObject("Items", card.RectTransform);
        row.Set(Centre, Centre, Centre, new Vector2(0, 20), new Vector2(860, 340));
        // Control and expansion are off so each tile keeps the size TileCard gave it. One tile of
        // each kind needs 300 + 240 + 240 plus two gaps of 30, which is 840 and just fits the
        // row's 860; a wider tile or a fourth one would spill over.
        row.SceneObject.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 30;
            g.ChildAlignment = TextAnchor.MiddleCenter;
            g.ChildControlWidth = false;
            g.ChildControlHeight = false;
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = false;
        });

        var collect = PanelParts.Button(card.RectTransform, "RewardButton", "COLLECT", new Vector2(0, -280), new Vector2(460, 130), new Color(0.2f, 0.7f, 0.95f), 60);
        // The empty path aims the clip at the card itself: it grows from 0.7 past full size to
        // 1.05 at 0.18 s, then settles at 1 by 0.3 s. The veil and glow are outside the card and
        // don't scale with it.
        card.SceneObject.AddComponent<Animator>(a => a.Controller = new AnimatorController("Reward").State("Show",
            new AnimationClip("Show", 0.3f).Scale("", ClipKey.At(0, 0.7f), ClipKey.At(0.18f, 1.05f), ClipKey.At(0.3f, 1f))));

        // On the keys the focus stands on COLLECT, and Escape collects too.
        veil.SceneObject.AddComponent<FocusScope>(f =>
        {
            f.FirstSelected = collect;
            f.OnBack = collect.Press;
        });
        return veil.SceneObject.AddComponent<RewardUIPanel>(p =>
        {
            p.rewardButton = collect;
            p.titleText = title;
            p.goParent = row;
            // The index decides the kind of reward: 0 is a song, 1 diamonds, 2 gold. SongTile is
            // one shared prefab, while AmountTile makes new ones on each Build.
            p.goRewardItem[0] = SongTile;
            p.goRewardItem[1] = AmountTile("Diamond", Pictures.Gem, Gem);
            p.goRewardItem[2] = AmountTile("Gold", Pictures.Disc, Gold);
        });
    }

    /// <summary>
    /// The lambda runs for each tile made, not when the field is initialised. The cover begins as a
    /// plain rounded panel and the title as empty text; coverImage and songText let them be filled
    /// later, and numberText stays unset.
    /// </summary>
    private static readonly Prefab SongTile = new("RewardSong", parent =>
    {
        var tile = TileCard(parent, "RewardSong", new Vector2(300, 330));
        var cover = UI.Create<Image>("Cover", tile);
        cover.Sprite = Pictures.RoundedPanel;
        cover.Type = ImageType.Sliced;
        cover.RaycastTarget = false;
        cover.RectTransform.Set(Centre, Centre, Centre, new Vector2(0, 55), new Vector2(170, 170));
        var name = PanelParts.Text(tile, "Title", "", 34, PanelParts.Ink, new Vector2(0, -95), new Vector2(270, 100));
        name.Bold = true;
        name.Wrap = true;
        // A long title may wrap inside its 270 by 100 box, and fitting can only bring the size
        // down from 34 to 30.
        name.BestFit = true;
        name.MinFontSize = 30;
        var item = tile.SceneObject.AddComponent<RewardItem>(i =>
        {
            i.coverImage = cover;
            i.songText = name;
        });
        return item.SceneObject;
    });

    /// <summary>
    /// The name goes into both the prefab and the tile, so "Diamond" gives "RewardDiamond" for
    /// each. Icon and number share one colour, and only numberText is assigned on the item.
    /// </summary>
    private static Prefab AmountTile(string name, Sprite icon, Color color) => new("Reward" + name, parent =>
    {
        var tile = TileCard(parent, "Reward" + name, new Vector2(240, 330));
        var picture = UI.Create<Image>("Icon", tile);
        picture.Sprite = icon;
        picture.Color = color;
        picture.RaycastTarget = false;
        picture.RectTransform.Set(Centre, Centre, Centre, new Vector2(0, 50), new Vector2(140, 140));
        var amount = PanelParts.Text(tile, "Number", "", 60, color, new Vector2(0, -95), new Vector2(220, 90));
        amount.Bold = true;
        amount.BestFit = true;
        amount.MinFontSize = 30;
        return tile.SceneObject.AddComponent<RewardItem>(i => i.numberText = amount).SceneObject;
    });

    /// <summary>
    /// Sets the size but no anchors or position, because the row's layout group places the tiles.
    /// Callers put their pictures and text inside the returned transform.
    /// </summary>
    private static RectTransform TileCard(Transform? parent, string name, Vector2 size)
    {
        var tile = UI.Create<Image>(name, parent);
        tile.Sprite = Pictures.RoundedPanel;
        tile.Type = ImageType.Sliced;
        tile.Color = Tile;
        tile.RaycastTarget = false;
        tile.RectTransform.SizeDelta = size;
        return tile.RectTransform;
    }
}
