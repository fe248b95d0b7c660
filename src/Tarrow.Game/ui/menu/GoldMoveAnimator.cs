using System.Numerics;
using Tarrow.Engine;
using Tarrow.Kv;

/// <summary>
/// One flying piece: a coin into the settlement's gold total, a coin or diamond from the reward
/// panel into the menu header, or the new-song icon to the settlement's Home button.
/// </summary>
public sealed partial class GoldMoveAnimator : Behaviour
{
    /// <summary>The new-song icon's anchored position before its flight.</summary>
    public Vector2 startVec;

    /// <summary>Draws the flights' random legs; tests seed it.</summary>
    public static Random Random { get; set; } = new();

    private static float Between(float a, float b) => a + (float)Random.NextDouble() * (b - a);

    /// <summary>A settlement coin: scatter (local), then fly into the gold total (world) and count it.</summary>
    public void Init(Vector3 scatter, Vector3 target, int gold)
    {
        float d1 = Between(0.3f, 0.6f), d2 = Between(0.5f, 1.0f), delay = Between(0.05f, 0.3f);
        Transform.TweenLocalMove(scatter, d1).SetDelay(delay).SetUpdate(true).OnComplete(() =>
            Transform.TweenMove(target, d2).SetEase(Ease.InCubic).SetUpdate(true).OnComplete(() =>
            {
                SettlementCoinArrived(gold);
                SceneObject.SetActive(false);
            }));
    }

    /// <summary>A menu coin or diamond: only piece 0 counts the header up when it lands.</summary>
    public void Rweard(CurrencyType currencyType, int first, Vector3 scatter, Vector3 target, int gold)
    {
        float d1 = Between(0.3f, 0.6f), d2 = Between(0.5f, 1.0f), delay = Between(0.05f, 0.3f);
        Transform.TweenMove(scatter, d1).SetDelay(delay).SetUpdate(true).OnComplete(() =>
            Transform.TweenMove(target, d2).SetEase(Ease.InCubic).SetUpdate(true).OnComplete(() =>
            {
                if (first == 0) MenuPieceArrived(currencyType, gold);
                SceneObject.SetActive(false);
                SceneObject.Destroy();
            }));
    }

    /// <summary>The new-song icon flies to (x, y) and shrinks away.</summary>
    public void InitCDMove(Vector2 target)
    {
        var rt = Transform as RectTransform;
        if (rt != null) startVec = rt.AnchoredPosition;
        SceneObject.SetActive(true);
        var image = GetComponent<Image>();
        if (image == null) return;
        image.TweenFade(1f, 0.5f).OnComplete(() =>
        {
            Transform.TweenScale(new Vector3(0.25f, 0.25f, 0.25f), 1.25f);
            image.TweenFade(0f, 1.75f);
            Transform.TweenMove(new Vector3(target.X, target.Y, 0), 1.25f).OnComplete(() =>
            {
                NewSongIconArrived();
                ResetCDMove();
            });
        });
    }

    public void ResetCDMove()
    {
        SceneObject.SetActive(false);
        var image = GetComponent<Image>();
        if (image != null) image.Color = Color.White;
        if (Transform is RectTransform rt) rt.AnchoredPosition = startVec;
        Transform.LocalScale = Vector3.One;
    }

    /// <summary>A happy-time coin into the in-level gold counter.</summary>
    public void HappyTimeGoldMove(Vector3 target) =>
        Transform.TweenMove(target, 0.5f).OnComplete(() => InternalUIController.Instance?.HappyGoldUpdata(1, SceneObject));

    partial void SettlementCoinArrived(int gold);
    partial void MenuPieceArrived(CurrencyType currencyType, int gold);
    partial void NewSongIconArrived();
}
