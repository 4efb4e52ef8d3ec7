/*
 * Feeds CsCheck-generated JSON to the cache loader and the cross-promotion parser. Documents joins
 * random entries into a well-formed text, then damages it in one of several ways and tags the
 * result with its kind, so a test knows when it may demand an exact entry count. All samples of a
 * test share one PromoRun over one temporary folder, so they run on a single thread and the cache
 * test empties the folder before each sample. Non-public entry points are reached through Invoke.
 */
using System.Reflection;
using System.Text;
using System.Text.Json;
using CsCheck;
using Octoblock.Services;

namespace Octoblock.Tests.Services;

/// <summary>
/// Generated cache files and cross-promotion configurations, good, mutated and random: loading and parsing
/// never throw, a good document reads back whole, and a damaged cache file is set aside byte for byte.
/// </summary>
public sealed class PromoDocumentPropertyTests : IDisposable
{
    private const int Samples = 10_000;
    private readonly DataFolder folder = new();
    private readonly PromoRun run;

    public PromoDocumentPropertyTests()
    {
        // The default configuration address makes PromoRun create a Manager, which the
        // configuration test relies on.
        run = new PromoRun(folder.Path, new ManualClock(), new ServedWeb());
    }

    public void Dispose()
    {
        // The run's host works inside the folder, so it is disposed before the folder is deleted.
        run.Dispose();
        folder.Dispose();
    }

    private sealed record Doc(string Kind, byte[] Bytes, int Entries)
    {
        /// <summary>
        /// Damaged kinds can still parse, for example when the inserted noise is empty, so exact
        /// counts are asserted for this kind alone.
        /// </summary>
        public bool Intact => Kind == "good";

        public override string ToString() => $"{Kind}: {Encoding.UTF8.GetString(Bytes.AsSpan(0, Math.Min(Bytes.Length, 300)))}";
    }

    private static readonly Gen<string> Words = Gen.Frequency(
        (3, Gen.OneOf(Gen.Const("list"), Gen.Const("key"), Gen.Const("games"), Gen.Const("icon"), Gen.Const("https://a.test/i.png"),
            Gen.Const("../../x.png"), Gen.Const("javascript:alert(1)"), Gen.Const(""))),
        (2, Gen.String[Gen.Char["az09./\\:\"\n\u0000é€"], 0, 20]));

    /// <summary>
    /// Escapes quotes, backslashes and control characters, so that no word can break a document
    /// meant to be good.
    /// </summary>
    private static string Quote(string s) => JsonSerializer.Serialize(s);

    /// <summary>
    /// Timestamps and expiry span their whole numeric ranges, negatives included, and the few fixed
    /// words make duplicate keys likely; a good document must still give one item per entry.
    /// </summary>
    private static readonly Gen<string> CacheEntry =
        Gen.Select(Words, Words, Gen.Long, Gen.Int, (k, v, t, e) =>
            $"{{\"key\":{Quote(k)},\"value\":{Quote(v)},\"timestamp\":{t},\"expiredSeconds\":{e}}}");

    private static readonly Gen<string> GameEntry =
        Gen.Select(Words, Words, Words, Words, (n, i, b, s) =>
            $"{{\"name\":{Quote(n)},\"icon\":{Quote(i)},\"bundleId\":{Quote(b)},\"storeId\":{Quote(s)}}}");

    // Replacements that break the shape but not always the syntax.
    private static readonly string[] Hostile =
        ["null", "true", "[]", "{}", "1.5", "\"text\"", "99999999999999999999", "-1e400", "[[[[[[[[]]]]]]]]", "{\"list\":1}", "\"\\ud800\""];

    /// <summary>
    /// Mutations 0 and 7 both reach the default arm, so about a quarter of the samples are good.
    /// The fraction also sets the nesting depth: 0.5 gives 101 opening brackets and no closing one.
    /// </summary>
    private static Gen<Doc> Documents(string member, Gen<string> entry) =>
        Gen.Select(entry.Array[0, 6], Gen.Int[0, 7], Gen.Double[0, 1], Gen.Int[0, Hostile.Length - 1], Gen.Byte.Array[0, 64],
            (entries, mutation, at, hostile, noise) =>
            {
                var good = Encoding.UTF8.GetBytes($"{{\"{member}\":[{string.Join(",", entries)}]}}");
                // For {"list":[]}, 11 bytes long, a fraction of 0.5 cuts at 5 and leaves {"lis.
                int cut = (int)(at * good.Length);
                return mutation switch
                {
                    1 => new Doc("cut off", good[..cut], entries.Length),
                    2 => new Doc("byte changed", Flip(good, cut, noise), entries.Length),
                    3 => new Doc("value replaced", Encoding.UTF8.GetBytes(ReplaceValue(Encoding.UTF8.GetString(good), at, Hostile[hostile])), entries.Length),
                    4 => new Doc("noise inserted", [.. good[..cut], .. noise, .. good[cut..]], entries.Length),
                    5 => new Doc("random bytes", noise, 0),
                    6 => new Doc("nested", Encoding.UTF8.GetBytes($"{{\"{member}\":{new string('[', 1 + (int)(at * 200))}"), 0),
                    _ => new Doc("good", good, entries.Length),
                };
            });

    private static byte[] Flip(byte[] good, int at, byte[] noise)
    {
        var copy = good.ToArray();
        // A fraction of 1 would point just past the last byte, hence the clamp.
        if (copy.Length > 0) copy[Math.Min(at, copy.Length - 1)] = noise.Length > 0 ? noise[0] : (byte)'}';
        return copy;
    }

    // The text after the n-th ':' up to the next ',' or '}' becomes the hostile value.
    private static string ReplaceValue(string json, double at, string value)
    {
        var colons = Enumerable.Range(0, json.Length).Where(i => json[i] == ':').ToArray();
        if (colons.Length == 0) return json;
        // Colons inside strings count too, so the value may land in the middle of an address. In
        // {"list":[]} the colon is at 7, the replaced text runs from 8 to 10, and null gives
        // {"list":null}.
        int start = colons[(int)(at * (colons.Length - 1))] + 1;
        int end = json.IndexOfAny([',', '}'], start);
        return json[..start] + value + (end < 0 ? "" : json[end..]);
    }

    private static void Invoke(object target, string method, params object[] args)
    {
        try
        {
            // The method is found by name at run time, so renaming Load or InitConfigJson compiles
            // but fails here.
            target.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(target, args);
        }
        catch (TargetInvocationException ex)
        {
            // Reflection wraps whatever the method threw; unwrapping it makes a failing sample
            // report the real exception.
            throw ex.InnerException!;
        }
    }

    [Fact]
    public void The_cache_loader_takes_any_file_without_throwing_and_keeps_a_damaged_one_aside_whole()
    {
        var path = run.PathOf(CacheManager.CACHE_HOLDER_FILE);
        Documents("list", CacheEntry).Sample(doc =>
        {
            // Also removes the .damaged copy of the previous sample, which could otherwise be
            // mistaken for this one's.
            foreach (var f in Directory.GetFiles(folder.Path)) File.Delete(f);
            File.WriteAllBytes(path, doc.Bytes);
            Invoke(run.Cache, "Load");

            // Parsing the same bytes again tells whether Load should have set the file aside.
            var list = CacheManager.Parse(doc.Bytes, out var problem);
            if (doc.Intact) Assert.Equal(doc.Entries, list!.Count);
            if (problem != null) Assert.Equal(doc.Bytes, File.ReadAllBytes(path + ".damaged"));
            else Assert.True(File.Exists(path));
        }, iter: Samples, threads: 1);
    }

    [Fact]
    public void The_configuration_parser_takes_any_text_without_throwing_and_keeps_at_most_the_cap_of_games()
    {
        Documents("games", GameEntry).Sample(doc =>
        {
            // Bytes that are not UTF-8 become replacement characters here, so the parser meets
            // them as text.
            var json = Encoding.UTF8.GetString(doc.Bytes);
            var config = CrossPromotionManager.ParseConfig(json, out var problem);
            if (doc.Intact) Assert.Equal(doc.Entries, config!.games!.Count);
            // A configuration must not come together with a problem; a refused text yields null.
            Assert.True(config == null || problem == null);
            Invoke(run.Manager!, "InitConfigJson", json);
            Assert.True(run.Manager!.games.Count <= CrossPromotionManager.MaxGames);
            Assert.All(run.Manager.games, g => Assert.False(string.IsNullOrEmpty(g.icon)));
        }, iter: Samples, threads: 1);
    }
}
