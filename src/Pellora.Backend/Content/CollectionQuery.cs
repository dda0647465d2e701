/*
 * Turns a request's query string into an activity filter and a page, and cuts that page out of a
 * sequence. TryParse validates each filter and starts from the defaults in Everything; Apply does
 * only the paging, so the caller has to apply Active itself.
 */
using Microsoft.Extensions.Primitives;

namespace Pellora.Backend.Content;

/// <summary>
/// The filters a collection accepts, in the form the client writes them ("active=true&amp;_limit=-1").
/// Anything else is refused rather than ignored, so a mistyped filter never silently returns everything.
/// </summary>
public sealed record CollectionQuery(bool? Active, int Limit, int Start)
{
    /// <summary>
    /// Limit -1 means no limit; these are also the values left for filters that are not given.
    /// </summary>
    public static CollectionQuery Everything { get; } = new(null, -1, 0);

    /// <summary>True for the query that needs no paging: the whole collection, perhaps filtered on activity.</summary>
    public bool IsWhole => Limit < 0 && Start == 0;

    /// <summary>
    /// Skips before taking: Start 2 and Limit 3 give the third to fifth items, and Limit 0 gives
    /// none. Evaluation is deferred until the result is enumerated.
    /// </summary>
    public IEnumerable<T> Apply<T>(IEnumerable<T> items)
    {
        var rest = items.Skip(Start);
        return Limit < 0 ? rest : rest.Take(Limit);
    }

    /// <summary>
    /// On failure parsed stays Everything, so check the return value before using it.
    /// </summary>
    public static bool TryParse(IQueryCollection query, bool allowActive, out CollectionQuery parsed, out string error)
    {
        parsed = Everything;
        error = "";
        bool? active = null;
        var limit = -1;
        var start = 0;
        foreach (var (key, values) in query)
        {
            if (values.Count != 1)
            {
                error = $"The filter '{key}' is given more than once.";
                return false;
            }

            var value = values.ToString();
            switch (key)
            {
                // Where allowActive is false, this filter falls through to the default case and is
                // refused as unsupported.
                case "active" when allowActive:
                    if (value is not ("true" or "false"))
                    {
                        error = "The filter 'active' takes true or false.";
                        return false;
                    }

                    active = value == "true";
                    break;
                case "_limit":
                    if (!TryParseWhole(value, out limit) || limit < -1)
                    {
                        error = "The filter '_limit' takes -1 (no limit) or a whole number of records.";
                        return false;
                    }

                    break;
                case "_start":
                    if (!TryParseWhole(value, out start) || start < 0)
                    {
                        error = "The filter '_start' takes a whole number of records to skip.";
                        return false;
                    }

                    break;
                default:
                    error = $"The filter '{Shorten(key)}' is not supported here.";
                    return false;
            }
        }

        parsed = new CollectionQuery(active, limit, start);
        return true;
    }

    /// <summary>
    /// The leading sign is allowed so that -1 can be read; spaces, separators and overflowing
    /// numbers fail.
    /// </summary>
    private static bool TryParseWhole(StringValues value, out int number) =>
        int.TryParse(value.ToString(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out number);

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
