using System.Globalization;
using System.Numerics;
using Tarrow.Engine;
using Tarrow.Kv;

/// <summary>The menu's reward flights: coins and diamonds burst from a reward and fly into the header, which counts up.</summary>
public sealed partial class MainUIPanel
{
    public Prefab? goMoveGold, goMoveDiamond;
    public Transform? goGoldParent;
    public Transform? goGoldEndPosition, goDiamondEndPosition;

    /// <summary>How far, in canvas pixels, a flying piece bursts from its start before it flies home.</summary>
    public const float ScatterReach = 120f;

    /// <summary>Draws the pieces' scatter offsets; tests seed it.</summary>
    public static Random Random { get; set; } = new();

    /// <summary>Six coins burst upward from <paramref name="start"/> and fly into the gold total.</summary>
    public void RweardGoldAniamtor(Vector3 start, int gold) =>
        Create(CurrencyType.Gold, goMoveGold, 6, start, goGoldEndPosition, gold);

    /// <summary>Six diamonds burst downward from <paramref name="start"/> and fly into the diamond total.</summary>
    public void RweardDiamondAniamtor(Vector3 start, int diamond) =>
        Create(CurrencyType.Diamond, goMoveDiamond, 6, start, goDiamondEndPosition, diamond);

    private void Create(CurrencyType type, Prefab? template, int count, Vector3 start, Transform? end, int amount)
    {
        if (template == null || end == null) return;
        var target = end.Position;
        for (int i = 0; i < count; i++)
        {
            var piece = template.Instantiate(goGoldParent);
            piece.Transform.LocalScale = Vector3.One;
            piece.Transform.Position = start;
            piece.SetActive(true);
            float dx = 0, dy = 0;
            if (type == CurrencyType.Gold) { dx = Spread(-1, 1); dy = Spread(0, 1); }
            else if (type == CurrencyType.Diamond) { dx = Spread(-1, 1); dy = Spread(-1, 0); }
            piece.GetComponent<GoldMoveAnimator>()?.Rweard(type, i, new Vector3(start.X + dx, start.Y + dy, 0), target, amount);
        }
    }

    private static float Spread(float from, float to) => (from + (to - from) * Random.NextSingle()) * ScatterReach;

    /// <summary>Counts a header total up by <paramref name="value"/> over 0.8 seconds.</summary>
    public void UpdateSumGoldText(CurrencyType type, float value)
    {
        var label = type == CurrencyType.Gold ? playerGoldText : type == CurrencyType.Diamond ? playerDiamondText : null;
        if (label == null) return;
        float start = int.TryParse(label.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int shown) ? shown : 0;
        float end = start + value;
        Tween.Float(start, end, 0.8f, v => SetText(label, (int)MathF.Floor(v)))
            .SetUpdate(true).OnComplete(() => SetText(label, (int)end));
    }
}
