using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Game.Scenes;

/// <summary>
/// The scrolling column of song cards the menu and the results screen share: masked to its view, cards one
/// per row at their own size, and content as tall as its rows so the view scrolls through all of them.
/// </summary>
public static class SongListBuilder
{
    public static UIListView Build(RectTransform view)
    {
        view.SceneObject.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0));
        view.SceneObject.AddComponent<RectMask>();
        var content = UI.CreateObject("Content", view);
        content.Place(Anchor.TopCentre, new Vector2(SongCardBuilder.Size.X, 0));
        content.SceneObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = 16;
            g.ChildControlWidth = false;
            g.ChildControlHeight = false;
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = false;
        });
        content.SceneObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        var scroll = view.SceneObject.AddComponent<ScrollView>(s =>
        {
            s.Content = content;
            s.Horizontal = false;
            s.Vertical = true;
        });
        return view.SceneObject.AddComponent<UIListView>(l =>
        {
            l.listItem = SongCardBuilder.Prefab;
            l.scrollRect = scroll;
            l.contentRect = content;
            l.direction = ArrayDirectionEnum.Vertical;
        });
    }
}
