/*
 * Builds JSON texts from the bottom up: small generators yield single tokens, already quoted where
 * they are strings, and Fields and List join them into image, item, record and metadata texts by
 * plain concatenation. Since nothing checks the joined text, a token that is not valid JSON, such
 * as NaN, goes through as it is. Input is what RecordFuzzer samples: it mixes plain and mutated
 * texts 7 to 4 and tags each one, and the tag decides which reader gets it. The static fields
 * initialise in textual order, so a generator must stand below those it is built from, or it would
 * capture null.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using CsCheck;

namespace Tamsi.Stress.Fuzzing;

/// <summary>
/// Generators of page record and metadata texts as a publisher (or a broken service) might
/// write them: records of the right shape with odd values (kinds outside the list, negative
/// and huge sizes, wrong JSON types, nulls, odd addresses and colours), and those texts
/// mutated byte by byte (cut, characters dropped, inserted or repeated).
/// </summary>
public static class RecordTexts
{
    /// <summary>
    /// Numbers are formatted with a point whatever the host's culture; a decimal comma would split
    /// one number into two JSON values.
    /// </summary>
    private static readonly CultureInfo s_culture = CultureInfo.InvariantCulture;

    /// <summary>
    /// Raw tokens, not strings. 2147483648 is one above the int range and -2147483649 one below it,
    /// 1e400 is beyond a double, and NaN is not a JSON number at all.
    /// </summary>
    private static readonly Gen<string> s_oddNumber = Gen.OneOf(
        "0", "-0", "-1", "1e308", "-1e308", "1e400", "2147483648", "-2147483649", "12.5", "1e-320", "3.4028235e38", "NaN", "0.0000001");

    /// <summary>
    /// Tokens of the wrong type for most fields, each still a complete value except NaN, so the
    /// surrounding object keeps its structure.
    /// </summary>
    private static readonly Gen<string> s_anyValue = Gen.OneOf<string>(
        s_oddNumber,
        Gen.OneOf("null", "true", "false", "[]", "{}", "\"\"", "\"x\"", "[null]", "{\"a\":1}", "[1,[2,[3]]]"));

    /// <summary>
    /// An odd number comes up once in 401 draws. A record of ten items draws up to 40 percentages,
    /// so with an even split hardly a full record would be free of odd ones.
    /// </summary>
    private static readonly Gen<string> s_percent = Gen.Frequency(
        (400, Gen.Double[-20, 140].Select(d => Math.Round(d, 2).ToString("R", s_culture))),
        (1, s_oddNumber));

    private static readonly Gen<string> s_integer = Gen.Frequency(
        (400, Gen.Int[-5, 5000].Select(i => i.ToString(s_culture))),
        (1, s_oddNumber));

    /// <summary>
    /// Mostly 0 to 4. The second band overlaps the first, so about one kind in eight ends up
    /// outside 0 to 4; the last band adds the int limits, one value past them and a fraction.
    /// </summary>
    private static readonly Gen<string> s_kind = Gen.Frequency(
        (100, Gen.Int[0, 4].Select(i => i.ToString(s_culture))),
        (20, Gen.Int[-3, 12].Select(i => i.ToString(s_culture))),
        (1, Gen.OneOf("-2147483648", "2147483647", "2147483648", "1.5")));

    private static readonly Gen<string> s_address = Gen.OneOf(
        "", "{SERVER_URL}media/video/welcome.mp4", "{SERVER_URL}media/thumbnails/welcome.jpg", "https://127.0.0.1:1/none.png",
        "http://{SERVER_HOST}/media/video/popup.mp4", "javascript:alert(1)", "file:///etc/passwd", "not a url", "https://", "//host/x",
        "https://tamsi.example/side?a=1&b=%20", "link", "icon.png", "https://xn--bcher-kva.example/ø", "\\\\server\\share", "ftp://x/y").Select(Quote);

    private static readonly Gen<string> s_colour = Gen.OneOf("", "#FFF", "#1E6FD9", "#1E6FD980", "#GGG", "#12345", "red", "#", "##FFFFFF", " #FFFFFF").Select(Quote);

    private static readonly Gen<string> s_freeText = Gen.String[0, 24].Select(Quote);

    private static readonly Gen<string> s_flag = Gen.Frequency((400, Gen.OneOf("true", "false")), (1, s_anyValue));

    private static readonly Gen<string> s_image = Fields(
        ("title", s_freeText), ("description", s_freeText), ("imageUrl", s_address), ("thumbnailUrl", s_address),
        ("mediumUrl", s_address), ("largeThumbnailUrl", s_address), ("textColor", s_colour), ("gradientColor", s_colour),
        ("imageWidth", s_integer), ("imageHeight", s_integer));

    private static readonly Gen<string> s_images = Gen.Frequency(
        (40, s_image.Array[0, 5].Select(List)),
        (1, Gen.OneOf("null", "[null]", "{}", "\"images\"")));

    private static readonly Gen<string> s_contentData = Fields(
        ("thumbnailUrl", s_address), ("top", s_percent), ("left", s_percent), ("width", s_percent), ("heightByWidth", s_percent),
        ("streamingUrl", s_address), ("originalMp4Url", s_address), ("progressiveMp4Url", s_address), ("images", s_images),
        ("imageUrl", s_address), ("text", Gen.OneOf<string>(s_address, s_freeText)), ("linkUrl", s_address),
        ("backgroundColor", s_colour), ("textColor", s_colour), ("showInPopup", s_flag));

    private static readonly Gen<string> s_item = Gen.Frequency(
        (60, Fields(("id", s_integer), ("contentType", s_kind), ("contentData", Gen.Frequency((60, s_contentData), (1, s_anyValue))))),
        (1, s_anyValue));

    /// <summary>
    /// Once in 41 draws the whole list is replaced by an arbitrary value, so arContent may also be
    /// null, a number or an object.
    /// </summary>
    private static readonly Gen<string> s_items = Gen.Frequency(
        (40, s_item.Array[0, 10].Select(List)),
        (1, s_anyValue));

    /// <summary>A page record text of the right shape, with odd values.</summary>
    public static readonly Gen<string> Record = Fields(
        ("publicationId", s_integer), ("pageNumber", s_integer), ("pageWidth", s_integer), ("pageHeight", s_integer),
        ("trackingImageUrl", s_address), ("trackingImageRating", s_integer), ("trackingImageScale", s_integer), ("arContent", s_items));

    /// <summary>A metadata text of a cloud target.</summary>
    public static readonly Gen<string> MetaData = Gen.Frequency(
        (8, Fields(("brochureId", Gen.Frequency((6, Gen.OneOf("12", "1", "a b", "12/3", "..", "").Select(Quote)), (1, s_anyValue))),
            ("pageIndex", Gen.Frequency((6, Gen.OneOf("1", "3", "%2F", "ø").Select(Quote)), (1, s_anyValue))))),
        (1, s_anyValue));

    /// <summary>Records and metadata, each as generated or mutated after generating.</summary>
    public static readonly Gen<(string Text, bool IsMetaData)> Input = Gen.Frequency(
        (6, Record.Select(t => (t, false))),
        (3, Mutated(Record).Select(t => (t, false))),
        (1, MetaData.Select(t => (t, true))),
        (1, Mutated(MetaData).Select(t => (t, true))));

    /// <summary>The text with one to eight byte-level changes.</summary>
    public static Gen<string> Mutated(Gen<string> texts) =>
        Gen.Select(texts, Gen.Int[1, 8], Gen.Int.Array[24], (text, count, choices) => Mutate(text, count, choices));

    /// <summary>
    /// Deterministic: the same text, count and choices give the same result, so all randomness
    /// stays in the generators that supply them. Each edit works on the outcome of the one before
    /// and uses three choices, so the 24 drawn by Mutated cover its limit of eight edits without
    /// reuse.
    /// </summary>
    private static string Mutate(string text, int count, int[] choices)
    {
        // Characters with a meaning in JSON, letters of its literals, and two from outside plain
        // text: a non-ASCII letter and a NUL, which JSON does not allow unescaped.
        const string significant = "{}[]\":,.-+eE0123456789 \\nulltrue\u00e6\u0000";
        var builder = new StringBuilder(text);
        // An edit can empty the text, and the remainder by its length below would then divide by
        // zero, so the loop stops there.
        for (var i = 0; i < count && builder.Length > 0; i++)
        {
            // The casts to uint turn negative choices into large positive ones, so the remainders
            // are never negative and can serve as indexes.
            var choice = (uint)choices[(i * 3) % choices.Length];
            var at = (int)((uint)choices[(i * 3 + 1) % choices.Length] % (uint)builder.Length);
            var length = 1 + (int)((uint)choices[(i * 3 + 2) % choices.Length] % 12);
            switch (choice % 5)
            {
                case 0:
                    builder.Remove(at, Math.Min(length, builder.Length - at));
                    break;
                case 1:
                    // The remainder by 5 chose the operation, so the quotient picks the character:
                    // choice 11 gives case 1 and index 2, which is an opening square bracket.
                    builder.Insert(at, significant[(int)(choice / 5 % (uint)significant.Length)]);
                    break;
                case 2:
                    // The copied run goes in just before itself, so it appears twice in a row;
                    // like the removal, it is clipped at the end of the text.
                    builder.Insert(at, builder.ToString(at, Math.Min(length, builder.Length - at)));
                    break;
                case 3:
                    // Cuts off everything from this position on; position 0 leaves an empty text.
                    builder.Length = at;
                    break;
                default:
                    builder[at] = significant[(int)(choice / 5 % (uint)significant.Length)];
                    break;
            }
        }

        return builder.ToString();
    }

    // An object of the given fields, each left out now and then.
    private static Gen<string> Fields(params (string Key, Gen<string> Value)[] fields) =>
        fields
            .Select(f => Gen.Frequency((12, f.Value.Select(v => $"\"{f.Key}\":{v}")), (1, Gen.Const(""))))
            .Aggregate(Gen.Const(""), (all, next) => Gen.Select(all, next, (list, field) => field.Length == 0 ? list : list.Length == 0 ? field : list + "," + field))
            .Select(body => "{" + body + "}");

    private static string List(string[] values) => "[" + string.Join(",", values) + "]";

    /// <summary>
    /// Escapes quotes, backslashes, control and non-ASCII characters, so odd content still forms
    /// one valid JSON string until a mutation breaks it.
    /// </summary>
    private static string Quote(string text) => JsonSerializer.Serialize(text);
}
