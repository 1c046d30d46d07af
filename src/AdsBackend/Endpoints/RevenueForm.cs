/*
 * Turns a posted form into a RevenueSubmission, or into a FormError for the first check that
 * fails. TryRead works in two passes: TryReadField first applies the general rules on presence,
 * count, length and emptiness to each field, then the bundle id, revenue, country and network get
 * their own format rules. A missing network is therefore reported before a malformed bundle_id.
 * The idfa, ad_type and device values face only the general rules.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;
using Swarmline.AdsBackend.Storage;

namespace Swarmline.AdsBackend.Endpoints;

/// <summary>Checks the seven fields of a revenue form.</summary>
public static class RevenueForm
{
    /// <summary>Longest accepted value of any field.</summary>
    public const int MaxFieldLength = 256;

    /// <summary>The form keys in the order the game sends them.</summary>
    public static IReadOnlyList<string> FieldNames { get; } =
        ["idfa", "bundle_id", "revenue", "ad_type", "device", "countryCode", "network"];

    // The advertising identifier and the device name may legitimately be empty text; the rest name something.
    private static readonly HashSet<string> _mayBeEmpty = new(StringComparer.Ordinal) { "idfa", "device" };

    /// <summary>Reads the record from <paramref name="form"/>, or the first problem found in field order.</summary>
    public static bool TryRead(IFormCollection form, out RevenueSubmission record, out FormError? error)
    {
        ArgumentNullException.ThrowIfNull(form);
        // Stays null on each failing path, so callers may use the record only after a true result.
        record = null!;
        // Filled in the order of FieldNames and read by position below: 1 is bundle_id, 2 revenue,
        // 5 countryCode, 6 network. Reordering FieldNames means changing these indexes and the
        // constructor call too.
        string[] values = new string[FieldNames.Count];
        for (int i = 0; i < values.Length; i++)
        {
            string name = FieldNames[i];
            if (!TryReadField(form, name, out values[i], out error))
            {
                return false;
            }
        }

        if (!RecordShape.IsBundleId(values[1]))
        {
            error = new FormError("bundle_id",
                $"Field 'bundle_id' must be a package name such as com.example.game (dot-separated parts of letters, digits, '_' or '-'); got '{Shorten(values[1])}'.");
            return false;
        }

        string revenueText = values[2];
        // Float style accepts an exponent, so "1.5e-3" passes, while "1,5" fails because group
        // separators are not allowed. The finite test is needed for NaN, which compares false
        // against both bounds and would otherwise get through.
        if (!double.TryParse(revenueText, NumberStyles.Float, CultureInfo.InvariantCulture, out double revenue)
            || !double.IsFinite(revenue) || revenue < 0 || revenue > RecordShape.MaxRevenue)
        {
            error = new FormError("revenue",
                $"Field 'revenue' must be a number from 0 to {RecordShape.MaxRevenue.ToString(CultureInfo.InvariantCulture)}, with a decimal point; got '{Shorten(revenueText)}'.");
            return false;
        }

        // Unlike the codes in the geo table, a record may also carry the text "None", so the check
        // differs from CountryCode.IsValid.
        if (!CountryCode.IsValidInRecord(values[5]))
        {
            error = new FormError("countryCode", $"Field 'countryCode' must be two letters A-Z or \"None\"; got '{Shorten(values[5])}'.");
            return false;
        }

        if (!RecordShape.IsNetwork(values[6]))
        {
            error = new FormError("network",
                $"Field 'network' must be 1 to {RecordShape.MaxNetworkLength} letters, digits, spaces, '.', '_' or '-', starting with a letter or digit; got '{Shorten(values[6])}'.");
            return false;
        }

        // "-0" is zero; store it without its sign.
        record = new RevenueSubmission(values[0], values[1], revenueText, revenue + 0.0, values[3], values[4], values[5], values[6]);
        error = null;
        return true;
    }

    /// <summary>
    /// The order of the checks decides which message the client gets. On failure the value may
    /// already hold the rejected text.
    /// </summary>
    private static bool TryReadField(IFormCollection form, string name, out string value, out FormError? error)
    {
        value = "";
        if (!form.TryGetValue(name, out StringValues values) || values.Count == 0)
        {
            error = new FormError(name, $"Field '{name}' is missing.");
            return false;
        }

        // Repeated fields are refused because picking or joining values would store something the
        // client did not clearly send.
        if (values.Count > 1)
        {
            error = new FormError(name, $"Field '{name}' is given {values.Count} times; send it once.");
            return false;
        }

        // A null entry is treated as empty text and so meets the emptiness rule below.
        value = values[0] ?? "";
        // 256 characters pass and 257 do not. The message gives the length and leaves the text
        // out, so an oversized value is not echoed back.
        if (value.Length > MaxFieldLength)
        {
            error = new FormError(name, $"Field '{name}' has {value.Length} characters; at most {MaxFieldLength} are accepted.");
            return false;
        }

        if (value.Length == 0 && !_mayBeEmpty.Contains(name))
        {
            error = new FormError(name, $"Field '{name}' is empty.");
            return false;
        }

        error = null;
        return true;
    }

    /// <summary>
    /// Bounds how much input an error repeats: a 40-character value comes back as its first 32
    /// characters plus "...".
    /// </summary>
    private static string Shorten(string text) => text.Length <= 32 ? text : text[..32] + "...";
}
