using System.Globalization;

namespace LottoLemur.Economy;

/// <summary>
/// The texts of the token packs, computed in single precision as the pop-up shows them: the tokens and the price
/// in whole units (hundredths divided by 100, up to seven significant digits, no separators) and, for every pack
/// after the first, how many more tokens per dollar it gives than the first, to the nearest whole percent (halves
/// to the even neighbour).
/// </summary>
public static class PackTexts
{
    public sealed record Pack(string Tokens, string Price, string? Percent);

    public static List<Pack> For(IReadOnlyList<(string? NumberTokens, string? WebCentUSD)> items)
    {
        var packs = new List<Pack>(items.Count);
        float first = 0f;
        for (int i = 0; i < items.Count; i++)
        {
            var (tokens, cents) = items[i];
            float ratio = Ratio(tokens, cents);
            if (i == 0) first = ratio;
            packs.Add(new Pack(Tokens(tokens), Price(cents), i == 0 ? null : Percent(ratio, first)));
        }
        return packs;
    }

    public static string Tokens(string? numberTokens) => General(Units(numberTokens));

    public static string Price(string? webCentUSD) => "$" + General(Units(webCentUSD)) + " USD";

    /// <summary>Tokens per dollar.</summary>
    public static float Ratio(string? numberTokens, string? webCentUSD) => Units(numberTokens) / Units(webCentUSD);

    /// <summary>The extra tokens per dollar over the first pack as "N%", or null when there is no measure (a free or unreadable pack).</summary>
    public static string? Percent(float ratio, float firstRatio)
    {
        float extra = (ratio - firstRatio) / firstRatio * 100f;
        if (!float.IsFinite(extra) || firstRatio == 0f) return null;
        int whole = (int)Math.Clamp(MathF.Round(extra, MidpointRounding.ToEven), int.MinValue, int.MaxValue);
        return whole.ToString(CultureInfo.InvariantCulture) + "%";
    }

    private static float Units(string? hundredths) =>
        long.TryParse(hundredths, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n / 100f : 0f;

    private static string General(float v) => v.ToString("G7", CultureInfo.InvariantCulture);
}
