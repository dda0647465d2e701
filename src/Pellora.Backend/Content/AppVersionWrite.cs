/*
 * Checks a written app-version document and merges it into a record, leaving the saving to the
 * caller. TryApply fills local variables from the stored record, or from a blank one, lets
 * JsonFields overwrite them, and builds the new record only after the field, id and link checks
 * have passed. Nothing is kept between calls, and the time comes in as an argument.
 */
using System.Text.Json;
using Pellora.Backend.Store;

namespace Pellora.Backend.Content;

/// <summary>
/// A written app-version document laid over the stored record (or a new one). The server keeps
/// the timestamps and the revision counter itself.
/// </summary>
internal static class AppVersionWrite
{
    /// <summary>
    /// Returns false with the reason in error when the document is refused; result then holds the
    /// stored or blank record without the written values, so it is meant to be used only on true.
    /// </summary>
    public static bool TryApply(JsonElement document, string recordId, AppVersionRecord? current, DateTimeOffset now, out AppVersionRecord result, out string error)
    {
        // A new record takes recordId for both ids and now for both timestamps.
        result = current ?? new AppVersionRecord(recordId, recordId, "", "", "", "", "", "", "", 0, 0, false, false, now, now, 0);
        error = "";
        // Starts equal to recordId, so the comparison below fails only when TryText puts another
        // value here.
        var writtenRecordId = recordId;
        var id = result.Id;
        var versionCode = result.VersionCode;
        var platform = result.Platform;
        var en = result.DescriptionEn;
        var fr = result.DescriptionFr;
        var kh = result.DescriptionKh;
        var sp = result.DescriptionSp;
        var link = result.Link;
        var versionValue = result.VersionValue;
        var buildNumber = result.BuildNumber;
        var forceUpdate = result.ForceUpdate;
        var notify = result.ShouldNotifyAboutUpdateAvailable;
        // The && chain stops at the first field that fails, so error describes that field and
        // later ones are not read.
        if (!(JsonFields.TryText(document, "_id", ref writtenRecordId, ref error)
              && JsonFields.TryText(document, "id", ref id, ref error)
              && JsonFields.TryText(document, "versionCode", ref versionCode, ref error)
              && JsonFields.TryText(document, "platform", ref platform, ref error)
              && JsonFields.TryText(document, "descriptionEn", ref en, ref error)
              && JsonFields.TryText(document, "descriptionFr", ref fr, ref error)
              && JsonFields.TryText(document, "descriptionKh", ref kh, ref error)
              && JsonFields.TryText(document, "descriptionSp", ref sp, ref error)
              && JsonFields.TryText(document, "link", ref link, ref error)
              && JsonFields.TryInt(document, "versionValue", ref versionValue, ref error)
              && JsonFields.TryInt(document, "buildNumber", ref buildNumber, ref error)
              && JsonFields.TryFlag(document, "forceUpdate", ref forceUpdate, ref error)
              && JsonFields.TryFlag(document, "shouldNotifyAboutUpdateAvailable", ref notify, ref error)))
        {
            return false;
        }

        if (writtenRecordId != recordId)
        {
            error = $"\"_id\" is '{writtenRecordId}' but the record written is '{recordId}'.";
            return false;
        }

        if (!ContentLinks.IsWebLinkOrEmpty(link))
        {
            error = "\"link\" is an http or https address.";
            return false;
        }

        // CreatedAt and RecordId are left out and so carry over. The revision is 0 for a new
        // record and one more than the stored one otherwise, for example 4 becomes 5.
        result = result with
        {
            Id = id,
            VersionCode = versionCode,
            Platform = platform,
            DescriptionEn = en,
            DescriptionFr = fr,
            DescriptionKh = kh,
            DescriptionSp = sp,
            Link = link,
            VersionValue = versionValue,
            BuildNumber = buildNumber,
            ForceUpdate = forceUpdate,
            ShouldNotifyAboutUpdateAvailable = notify,
            UpdatedAt = now,
            Revision = current is null ? 0 : current.Revision + 1,
        };
        return true;
    }
}
