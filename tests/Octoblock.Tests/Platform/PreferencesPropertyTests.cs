/*
 * Generates prefs.json documents and opens each one with a real Preferences store on disk.
 * Documents draws the keys, the values and one mutation; Build turns them into bytes and the
 * outcome to expect, and Check writes the bytes to a folder of their own, loads them and compares.
 * A document may be taken or set aside as a whole, but never in part. A document that is taken is
 * also written out again and reloaded.
 */
using System.Globalization;
using System.Text;
using CsCheck;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Storage;

namespace Octoblock.Tests.Platform;

/// <summary>
/// Generated prefs.json documents, good and hostile: loading never throws, a value that can be read is
/// never lost without a word, and a file that is set aside is kept byte for byte with one log line.
/// </summary>
public sealed class PreferencesPropertyTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("octoblock-prefs-prop-").FullName;
    /// <summary>
    /// Numbers the folders so that no sample meets the files of another. The increment is not
    /// synchronised, which is why sampling runs on one thread.
    /// </summary>
    private int sample;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Values holds what was written before the mutation. When both flags are false either outcome
    /// passes, but Check still demands all the values or none.
    /// </summary>
    private sealed record Doc(string Kind, byte[] Bytes, (string Key, object Value)[] Values, bool MustLoad, bool MustSetAside)
    {
        /// <summary>
        /// Shown for a failing sample, so a document of a megabyte is cut to 300 bytes. A character
        /// split by the cut decodes as a replacement mark.
        /// </summary>
        public override string ToString() =>
            $"{Kind}: {Encoding.UTF8.GetString(Bytes.AsSpan(0, Math.Min(Bytes.Length, 300)))}";
    }

    private static readonly Gen<string> Key = Gen.Frequency(
        (3, Gen.OneOf(Gen.Const("best"), Gen.Const("high_score"), Gen.Const("play_count"), Gen.Const("Sound"),
            Gen.Const("SoundBG"), Gen.Const("continuedata"), Gen.Const("continue"), Gen.Const("star3"))),
        (2, Gen.String[Gen.Char["abz_-. \n\t\"\\/éЖ"], 0, 12]));

    private static readonly Gen<int> Number = Gen.Frequency(
        (4, Gen.Int),
        (1, Gen.OneOf(Gen.Const(int.MaxValue), Gen.Const(int.MinValue), Gen.Const(0), Gen.Const(-1))));

    private static readonly Gen<string> Text = Gen.Frequency(
        (8, Gen.String[Gen.Char["09az +-\n\t\"\\\u0001é€ключ"], 0, 40]),
        (1, Gen.Int[1000, 200_000].Select(n => new string('t', n))));

    // One value and how it is written: plain, or another form of the same integer that a reader takes.
    private static readonly Gen<(object Value, string Json)> Value = Gen.Frequency(
        (5, Number.Select(i => ((object)i, i.ToString(CultureInfo.InvariantCulture)))),
        (1, Number.Select(i => ((object)i, $"\"{i.ToString(CultureInfo.InvariantCulture)}\""))),
        (1, Number.Select(i => ((object)i, $"{i.ToString(CultureInfo.InvariantCulture)}.0"))),
        (1, Number.Select(i => ((object)i, $"{i.ToString(CultureInfo.InvariantCulture)}e0"))),
        (4, Text.Select(s => ((object)s, Quote(s)))));

    /// <summary>
    /// Each of these condemns the whole file, not just its own key. 2147483648 and -2147483649 lie
    /// one step outside the range of int, and 1.5 has a real fraction, unlike the 5.0 or 5e0 that
    /// Value writes for a good integer.
    /// </summary>
    private static readonly string[] Unreadable =
        ["true", "false", "null", "{}", "{\"a\": 1}", "[]", "[1, 2]", "1.5", "-0.25", "2147483648", "-2147483649",
         "4294967296", "1e400", "-1e400", "1E-7"];

    /// <summary>
    /// The fraction "at" is scaled by each mutation to its own use: a cut, an index, a depth or a
    /// choice between variants. Only mutation 2 uses the bad value.
    /// </summary>
    private static readonly Gen<Doc> Documents =
        Gen.Select(Gen.Select(Key, Value).Array[0, 8], Gen.Int[0, 9], Gen.Double[0, 1], Gen.Int[0, Unreadable.Length - 1],
            (pairs, mutation, at, bad) => Build(pairs, mutation, at, Unreadable[bad]));

    private static Doc Build((string Key, (object Value, string Json) V)[] pairs, int mutation, double at, string bad)
    {
        // The first of two equal keys wins here, because a repeated key in the JSON would leave it
        // unclear which value to expect.
        var distinct = pairs.DistinctBy(p => p.Key).ToArray();
        var values = distinct.Select(p => (p.Key, p.V.Value)).ToArray();
        var members = distinct.Select(p => $"{Quote(p.Key)}: {p.V.Json}").ToList();
        string Json(IEnumerable<string> m) => "{\n  " + string.Join(",\n  ", m) + "\n}\n";
        var good = Encoding.UTF8.GetBytes(Json(members));
        switch (mutation)
        {
            // At least the last line break goes. If nothing else does, the JSON is still complete,
            // so neither outcome is demanded.
            case 1:
                return new("cut off", good[..(int)(at * (good.Length - 1))], values, false, false);
            case 2:
                {
                    // With 4 members and at = 0.5 the member at index 2 is spoiled. With none the
                    // index is 0, equal to the length, and an "extra" member carries the bad value
                    // instead.
                    var index = (int)(at * members.Count);
                    var key = index < distinct.Length ? distinct[index].Key : "extra";
                    var wrong = members.ToList();
                    if (index < distinct.Length) wrong[index] = $"{Quote(key)}: {bad}";
                    else wrong.Add($"{Quote(key)}: {bad}");
                    return new($"{key} is {bad}", Encoding.UTF8.GetBytes(Json(wrong)), values, false, true);
                }
            case 3:
                var depth = 1 + (int)(at * 300);
                var nested = members.Append($"\"deep\": {new string('[', depth)}{new string(']', depth)}");
                return new($"nested {depth} deep", Encoding.UTF8.GetBytes(Json(nested)), values, false, true);
            case 4:
                var utf16 = at < 0.5 ? new UnicodeEncoding(false, true) : new UnicodeEncoding(true, true);
                return new("UTF-16", [.. utf16.GetPreamble(), .. utf16.GetBytes(Json(members))], values, false, false);
            case 5:
                var broken = good.ToArray();
                // 0xFF occurs nowhere in valid UTF-8. The first byte is spared: with 20 bytes and
                // at = 0.5 it is index 10 that changes.
                if (broken.Length > 2) broken[1 + (int)(at * (broken.Length - 2))] = 0xFF;
                return new("a bad byte", broken, values, false, false);
            case 6:
                var padded = members.Append($"\"pad\": \"{new string('p', (1 << 20) + (int)(at * 1000))}\"");
                return new("over a megabyte", Encoding.UTF8.GetBytes(Json(padded)), values, false, true);
            case 7:
                // All three are well-formed JSON, so only the kind of the root value is wrong.
                var top = at < 0.3 ? "[" + string.Join(",", members.Select(m => "{" + m + "}")) + "]" : at < 0.6 ? "12" : "\"best\"";
                return new("not an object", Encoding.UTF8.GetBytes(top), values, false, true);
            case 8:
                return new("trailing garbage", [.. good, .. "}x"u8], values, false, true);
            case 9:
                // Quote writes a line break inside a text as a backslash and an n, so Replace
                // changes the layout and leaves the values alone.
                var lead = at < 0.5 ? "\uFEFF \r\n" : "\t\r\n ";
                return new("leading space and marks", Encoding.UTF8.GetBytes(lead + Json(members).Replace("\n", "\r\n")), values, true, false);
            default:
                return new("good", good, values, true, false);
        }
    }

    private static string Quote(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    [Fact]
    public void Every_document_loads_without_a_throw_and_nothing_readable_is_lost_silently()
    {
        Documents.Sample(Check, iter: 1500, threads: 1);
    }

    private void Check(Doc doc)
    {
        var dir = Path.Combine(root, (sample++).ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, Preferences.FileName);
        File.WriteAllBytes(file, doc.Bytes);
        var log = Log.Null;

        using (var prefs = new Preferences(dir, log))
        {
            // The constructor has already loaded the file by now, so the copy's presence tells
            // which way it went.
            var setAside = File.Exists(file + ".damaged");
            if (doc.MustLoad) Assert.False(setAside, "a good file was set aside");
            if (doc.MustSetAside) Assert.True(setAside, "a damaged file was taken as good");
            if (setAside)
            {
                Assert.Single(log.Lines);
                Assert.Equal(doc.Bytes, File.ReadAllBytes(file + ".damaged"));
                Assert.False(File.Exists(file));
                // Even the members that were readable must be gone: a damaged file is not half
                // used.
                Assert.All(doc.Values, v => Assert.False(prefs.HasKey(v.Key), v.Key));
                return;
            }
            Assert.Equal(doc.Bytes, File.ReadAllBytes(file)); // loading writes nothing
            // Whatever was done to the file, if it was taken then every value in it was taken.
            AssertValues(prefs, doc);
            // Forces the loaded values to be written out for the second store to read. The
            // generated keys have no "p" in their alphabet, so none can equal this one.
            prefs.SetInt("zz-probe", 1);
        }
        Assert.Empty(log.Lines);
        using var again = new Preferences(dir, log);
        AssertValues(again, doc);
        Assert.Equal(1, again.GetInt("zz-probe"));
        Directory.Delete(dir, recursive: true);
    }

    private static void AssertValues(Preferences prefs, Doc doc)
    {
        foreach (var (key, value) in doc.Values)
        {
            // The defaults can't pass for the value: i ^ 1 always differs from i (4 gives 5, 5
            // gives 4), and no generated text contains U+0000.
            if (value is int i) Assert.Equal(i, prefs.GetInt(key, i ^ 1));
            else Assert.Equal((string)value, prefs.GetString(key, "\u0000absent"));
        }
    }
}
