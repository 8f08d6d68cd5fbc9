namespace Tarn.Game;

/// <summary>
/// The news text the news endpoint serves: four or more "|"-separated fields, each a label, ":" and a
/// value (the text up to the next ":"): the latest version, the title (which also names the item),
/// the picture's address and the body. Fields after the fourth are ignored.
/// </summary>
public sealed record NewsItem(string Version, string Title, string Picture, string Body)
{
    /// <summary>The item in a response, or null when it has fewer than four fields or one of the first four has no ":".</summary>
    public static NewsItem? Parse(string text)
    {
        var fields = text.Split('|');
        if (fields.Length < 4)
        {
            return null;
        }

        var values = new string[4];
        for (var i = 0; i < 4; i++)
        {
            var parts = fields[i].Split(':');
            if (parts.Length < 2)
            {
                return null;
            }

            values[i] = parts[1];
        }

        return new NewsItem(values[0], values[1], values[2], values[3]);
    }
}
