/*
 * Builds random more-games documents as raw JSON text, from single values up through entries to
 * whole lists, damages some of them byte by byte, and feeds them all to AppData1.FromJson. The
 * generators build on one another: Scalar goes into App, both into Element, Element into List, and
 * List into Mutated. Text is assembled by hand so that duplicate members, wrong kinds and deep
 * nesting, which a serializer would not write, can occur.
 */
using System.Text;
using System.Text.Json;
using CsCheck;
using Octoblock.Services;

namespace Octoblock.Tests.Services;

/// <summary>Random and mutated more-games lists: reading one never throws, and what it returns is whole.</summary>
public sealed class MoreGamesListPropertyTests
{
    private static readonly string[] Members =
        ["app_id", "application_name", "application_link", "banner", "package_name", "privacy_link", "is_approve",
         "account_id", "icon_link", "desc", "interstitial", "native", "account_name", "account_link", "status", "data", "x"];

    /// <summary>
    /// Characters are drawn one by one, so half of a surrogate pair can turn up without the other.
    /// </summary>
    private static readonly Gen<string> Text = Gen.String[Gen.Char["az09 :/.\"\\\n\u0001é€\ud800\udc00"], 0, 24];

    /// <summary>
    /// Escapes in the second group are literal JSON text: a lone surrogate, a NUL and a quote. The
    /// last group adds a number beyond the range of a double and empty containers, so a value may
    /// be of the wrong kind for its member.
    /// </summary>
    private static readonly Gen<string> Scalar = Gen.OneOf(
        Text.Select(t => JsonSerializer.Serialize(t)),
        Gen.OneOf(Gen.Const("\"\\ud800\""), Gen.Const("\"\\u0000\""), Gen.Const("\"\\\"\"")),
        Gen.Int.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        Gen.OneOf(Gen.Const("true"), Gen.Const("null"), Gen.Const("1e999"), Gen.Const("[]"), Gen.Const("{}")));

    /// <summary>
    /// Names are drawn with repetition, so one object may carry the same member twice.
    /// </summary>
    private static readonly Gen<string> App =
        Gen.Select(Gen.Int[0, Members.Length - 1], Scalar).Array[0, 6]
            .Select(members => "{" + string.Join(",", members.Select(m => $"\"{Members[m.Item1]}\":{m.Item2}")) + "}");

    private static readonly Gen<string> Element = Gen.Frequency((6, App), (1, Scalar));

    /// <summary>
    /// Weights add up to ten: six ordinary lists, then one each of a repeated data member, a bare
    /// value, nested arrays and nested objects. With n = 2 the last gives {"data":[{"a":{"a":1}}]}.
    /// </summary>
    private static readonly Gen<string> List = Gen.Frequency(
        (6, Element.Array[0, 12].Select(e => "{\"data\":[" + string.Join(",", e) + "]}")),
        (1, Gen.Select(Scalar, Element.Array[0, 3]).Select(p => "{\"data\":" + p.Item1 + ",\"data\":[" + string.Join(",", p.Item2) + "]}")),
        (1, Scalar),
        (1, Gen.Int[1, 3000].Select(n => new string('[', n) + new string(']', n))),
        (1, Gen.Int[1, 3000].Select(n => "{\"data\":[" + string.Concat(Enumerable.Repeat("{\"a\":", n)) + "1" + new string('}', n) + "]}")));

    // Byte-level damage to a good document: cut it, drop, repeat or overwrite a span.
    private static readonly Gen<string> Mutated = Gen.Select(List, Gen.Int[0, 3], Gen.Double[0, 1], Gen.Int[1, 8], Gen.Byte)
        .Select(t =>
        {
            var (doc, how, at, length, b) = t;
            var bytes = Encoding.UTF8.GetBytes(doc).ToList();
            int i = (int)(at * bytes.Count);
            // Keeps the span inside the document: with 10 bytes, at = 0.9 and length = 8, i is 9
            // and n is 1.
            int n = Math.Min(length, bytes.Count - i);
            switch (how)
            {
                case 0: bytes.RemoveRange(i, bytes.Count - i); break;
                case 1: bytes.RemoveRange(i, n); break;
                // ToList copies the span first, because the list cannot be read while it is being
                // inserted into.
                case 2: bytes.InsertRange(i, bytes.Skip(i).Take(n).ToList()); break;
                default: for (int k = 0; k < n; k++) bytes[i + k] = b; break;
            }
            return Encoding.UTF8.GetString(bytes.ToArray());
        });

    [Fact]
    public void Reading_any_document_never_throws_and_gives_a_list_or_a_reason()
    {
        Gen.Frequency((1, List), (1, Mutated)).Sample(doc =>
        {
            var list = AppData1.FromJson(doc, out var error);
            // An exception fails the sample just as false does. A null list must come with a
            // reason, and a list must come without one and have these four strings set in every
            // entry.
            if (list == null) return error != null;
            return error == null && list.data.All(a => a != null && a.application_name != null && a.application_link != null && a.icon_link != null && a.status != null);
        }, iter: 12_000);
    }
}
