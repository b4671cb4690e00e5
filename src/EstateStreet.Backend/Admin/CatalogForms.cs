/*
 * Renders the operator's catalog page and handles the saves posted from it. PageAsync draws four
 * tables from one catalog read. SaveAsync picks a save method by the kind in the address; that
 * method turns the posted fields into a row and passes it to ConsoleActions.SaveCatalogAsync,
 * which stores and audits it. The field helpers throw FormError on a bad value, while refusals
 * that need the store come back as text. SaveAsync treats both alike and draws the page again with
 * the message above the matching table; a null result means success and leads to a redirect.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using EstateStreet.Backend.Media;
using EstateStreet.Backend.Storage;
using SkiaSharp;
using static EstateStreet.Backend.Admin.Html;

namespace EstateStreet.Backend.Admin;

/// <summary>
/// The catalog page: products, countries, promotions and ad rules, each row its own form, and a form to add one. A
/// form with a bad field gets its message beside it and changes nothing.
/// </summary>
internal static partial class CatalogForms
{
    /// <summary>
    /// 1 &lt;&lt; 20 is 1,048,576 bytes. A picture of exactly this size is still accepted, as
    /// StorePictureAsync refuses only larger ones.
    /// </summary>
    public const int MaxPictureBytes = 1 << 20;
    /// <summary>
    /// Applies to width and height separately, so the largest picture that gets decoded has 2048 ×
    /// 2048 = 4,194,304 pixels.
    /// </summary>
    public const int MaxPictureSide = 2048;

    /// <summary>
    /// Carries a message for the operator out of nested field helpers. SaveAsync catches this type
    /// alone, so a failure of the store or the disk is not shown as a field error.
    /// </summary>
    private sealed class FormError(string message) : Exception(message);

    /// <summary>
    /// The error is shown only if errorKind equals one of the four section kinds; the notice goes
    /// at the top of the page whatever the kind.
    /// </summary>
    public static async Task<IResult> PageAsync(HttpContext http, ConsoleActions actions, string? notice, string? errorKind, string? error)
    {
        var c = await actions.CatalogAsync().ConfigureAwait(false);
        string token = ConsolePages.TokenOf(http);
        var body = new StringBuilder(Message(notice, error: false));
        // Gives the message to the one section whose form failed, so each table can ask for it
        // without knowing about the others.
        string Err(string kind) => errorKind == kind ? Message(error, error: true) : "";
        // The form element holds only the token. A form cannot wrap the cells of a table row, so
        // each input names its form through the form attribute, and the id built here must equal
        // the "kind-id" string the row code keeps in f.
        string FormTag(string kind, string id, bool multipart = false) =>
            $"<form id=\"{kind}-{E(id)}\" method=\"post\" action=\"/admin/catalog/{kind}\"{(multipart ? " enctype=\"multipart/form-data\"" : "")}>{Token(token)}</form>";
        // The form id is escaped here as in FormTag, so callers pass it raw; escaping it
        // beforehand would break the match for a name such as "a&b".
        static string Input(string form, string name, string value, string type = "text", int size = 10) =>
            $"<input form=\"{E(form)}\" type=\"{type}\" name=\"{name}\" value=\"{E(value)}\" size=\"{size}\">";
        static string Check(string form, string name, bool on) =>
            $"<input form=\"{E(form)}\" type=\"checkbox\" name=\"{name}\" value=\"true\"{(on ? " checked" : "")}>";
        // Invariant digits are what a number input accepts and what Number parses back when the
        // form is posted, whatever the server's culture.
        static string I(long v) => v.ToString(CultureInfo.InvariantCulture);

        body.Append("<h2 id=\"products\">Products</h2>").Append(Err("products"))
            .Append("<table><thead><tr><th>Id</th><th>Name</th><th>Channel (1 PayPal, 3 Amazon)</th><th>Picture</th><th>Cost</th><th>Currency</th><th>Weight</th><th>Off</th><th></th></tr></thead><tbody>");
        // The null appended after the stored rows stands for the blank "Add" row, so one loop body
        // draws both; every use of row has to allow for null.
        foreach (var row in c.Products.Append(null))
        {
            // Gives "products-7" for product 7 and "products-new" for the blank row, the same id
            // FormTag builds below.
            string f = "products-" + (row is null ? "new" : I(row.Id));
            // A stored id is shown as text and posted from a hidden field, so it cannot be retyped
            // in place. The blank row has a visible id field, because the operator chooses the id
            // of a new product.
            body.Append("<tr><td>").Append(row is null ? Input(f, "id", "", "number", 4) : I(row.Id) + $"<input form=\"{f}\" type=\"hidden\" name=\"id\" value=\"{I(row.Id)}\">")
                .Append("</td><td>").Append(Input(f, "name", row?.Name ?? "", size: 22)).Append("</td><td>").Append(Input(f, "channel", row is null ? "1" : I(row.Channel), "number", 3))
                .Append("</td><td>").Append(Input(f, "img", row?.Img ?? "products/", size: 20)).Append("</td><td>").Append(Input(f, "cost", row is null ? "" : I(row.Cost), "number", 7))
                .Append("</td><td>").Append(Input(f, "dataKey", row?.DataKey ?? PlayerService.GemKey, size: 5)).Append("</td><td>").Append(Input(f, "weigh", row is null ? "0" : I(row.Weigh), "number", 4))
                .Append("</td><td>").Append(Check(f, "disabled", row?.Disabled ?? false)).Append("</td><td>").Append(FormTag("products", row is null ? "new" : I(row.Id)))
                .Append($"<button form=\"{f}\" type=\"submit\">{(row is null ? "Add" : "Save")}</button></td></tr>");
        }
        body.Append("</tbody></table>");

        body.Append("<h2 id=\"countries\">Countries</h2>").Append(Err("countries"))
            .Append("<table><thead><tr><th>Id</th><th>Name</th><th>Code</th><th>Flag picture</th><th>Weight</th><th>Off</th><th></th></tr></thead><tbody>");
        foreach (var row in c.Countries.Append(null))
        {
            // The "countries-" prefix keeps these form ids apart from those of the other tables,
            // where the same row numbers can occur.
            string f = "countries-" + (row is null ? "new" : I(row.Id));
            body.Append("<tr><td>").Append(row is null ? Input(f, "id", "", "number", 4) : I(row.Id) + $"<input form=\"{f}\" type=\"hidden\" name=\"id\" value=\"{I(row.Id)}\">")
                .Append("</td><td>").Append(Input(f, "name", row?.Name ?? "", size: 20)).Append("</td><td>").Append(Input(f, "abbr", row?.Abbr ?? "", size: 3))
                .Append("</td><td>").Append(Input(f, "img", row?.Img ?? "flags/", size: 16)).Append("</td><td>").Append(Input(f, "weigh", row is null ? "0" : I(row.Weigh), "number", 4))
                .Append("</td><td>").Append(Check(f, "disabled", row?.Disabled ?? false)).Append("</td><td>").Append(FormTag("countries", row is null ? "new" : I(row.Id)))
                .Append($"<button form=\"{f}\" type=\"submit\">{(row is null ? "Add" : "Save")}</button></td></tr>");
        }
        body.Append("</tbody></table>");

        body.Append("<h2 id=\"promotions\">Promotions</h2>").Append(Err("promotions"))
            .Append("<table><thead><tr><th>Id</th><th>Picture</th><th>Position</th><th>Link</th><th>Long link</th><th>Weight</th><th>Order</th><th>Shows / clicks</th><th>Off</th><th>New picture (PNG or JPEG, at most 1 MB)</th><th></th></tr></thead><tbody>");
        foreach (var row in c.Promotions.Append(null))
        {
            string f = "promotions-" + (row is null ? "new" : I(row.Id));
            // The blank row posts no id at all, and SavePromotionAsync takes the missing id as a
            // request for a new promotion. An icon starting with "http" is not a path below the
            // media prefix, so its src stays empty and the alt text shows instead.
            body.Append("<tr><td>").Append(row is null ? "new" : I(row.Id) + $"<input form=\"{f}\" type=\"hidden\" name=\"id\" value=\"{I(row.Id)}\">")
                .Append("</td><td>").Append(row is null ? "" : $"<img class=\"thumb\" src=\"{E(row.Icon.StartsWith("http", StringComparison.OrdinalIgnoreCase) ? "" : Api.MediaUrls.Prefix + row.Icon)}\" alt=\"{E(row.Icon)}\">")
                .Append("</td><td>").Append(Input(f, "position", row?.Position ?? "main", size: 7)).Append("</td><td>").Append(Input(f, "url", row?.Url ?? "https://", size: 24))
                .Append("</td><td>").Append(Input(f, "longUrl", row?.LongUrl ?? "", size: 24)).Append("</td><td>").Append(Input(f, "weigh", row is null ? "10" : I(row.Weigh), "number", 3))
                .Append("</td><td>").Append(Input(f, "sort", row is null ? "10" : I(row.Sort), "number", 3)).Append("</td><td>")
                .Append(row is null ? "" : I(row.Shows) + " / " + I(row.Clicks)).Append("</td><td>").Append(Check(f, "disabled", row?.Disabled ?? false))
                .Append($"</td><td><input form=\"{f}\" type=\"file\" name=\"picture\" accept=\"image/png,image/jpeg\"></td><td>")
                .Append(FormTag("promotions", row is null ? "new" : I(row.Id), multipart: true))
                .Append($"<button form=\"{f}\" type=\"submit\">{(row is null ? "Add" : "Save")}</button></td></tr>");
        }
        body.Append("</tbody></table>");

        body.Append("<h2 id=\"ads\">Ad rules</h2>").Append(Err("ads"))
            .Append("<table><thead><tr><th>Network</th><th>Weight</th><th>Max successes</th><th>Max failures</th><th>Default</th><th>Off</th><th></th></tr></thead><tbody>");
        // No blank row is appended here: networks can be edited but not added, and SaveAdsAsync
        // also refuses a name that is not stored.
        foreach (var row in c.AdNetworks)
        {
            // Network names are free text, unlike the numeric ids above, so f is escaped wherever
            // it is written straight into the markup.
            string f = "ads-" + row.Name;
            body.Append("<tr><td>").Append(E(row.Name)).Append($"<input form=\"{E(f)}\" type=\"hidden\" name=\"name\" value=\"{E(row.Name)}\">")
                .Append("</td><td>").Append(Input(f, "weight", I(row.Weight), "number", 4)).Append("</td><td>").Append(Input(f, "maxSuccessCount", I(row.MaxSuccessCount), "number", 4))
                .Append("</td><td>").Append(Input(f, "maxFailCount", I(row.MaxFailCount), "number", 4)).Append("</td><td>").Append(Check(f, "isDefault", row.IsDefault))
                .Append("</td><td>").Append(Check(f, "disabled", row.Disabled)).Append("</td><td>").Append(FormTag("ads", row.Name))
                .Append($"<button form=\"{E(f)}\" type=\"submit\">Save</button></td></tr>");
        }
        body.Append("</tbody></table>");
        // An error makes this a 400 response even though the whole page is sent. The tables hold
        // the stored values again, not what was typed into the failed form.
        return Page("Catalog", ConsoleHost.Operator(http), token, body.ToString(), error is null ? 200 : 400, "/admin/catalog");
    }

    /// <summary>
    /// Each save method returns null when the row is saved or already identical, else the reason it
    /// was refused.
    /// </summary>
    public static async Task<IResult> SaveAsync(HttpContext http, ConsoleActions actions, MediaLibrary media, string kind)
    {
        var form = await http.Request.ReadFormAsync().ConfigureAwait(false);
        string who = ConsoleHost.Operator(http);
        string? problem;
        try
        {
            // The awaits stay inside the try because a FormError can come at once from a field
            // helper or later from an awaited step such as storing the picture.
            problem = kind switch
            {
                "products" => await SaveProductAsync(actions, who, form, media).ConfigureAwait(false),
                "countries" => await SaveCountryAsync(actions, who, form, media).ConfigureAwait(false),
                "promotions" => await SavePromotionAsync(actions, who, form, media).ConfigureAwait(false),
                "ads" => await SaveAdsAsync(actions, who, form).ConfigureAwait(false),
                _ => null,
            };
            // The default arm above also gives null, which would otherwise pass for success, so an
            // unknown kind has to be turned into a 404 before the redirect.
            if (kind is not ("products" or "countries" or "promotions" or "ads"))
            {
                return Results.NotFound();
            }
        }
        catch (FormError e)
        {
            problem = e.Message;
        }
        // Redirecting after a successful post means that reloading the page does not send the form
        // again. The fragment is the id of the section heading, so "#ads" returns the operator to
        // the ad rules.
        return problem is null
            ? Results.Redirect("/admin/catalog?done=saved#" + kind)
            : await PageAsync(http, actions, null, kind, problem).ConfigureAwait(false);
    }

    /// <summary>
    /// A field missing from the post reads as an empty string, so it fails when required and
    /// otherwise returns "". The length is measured after trimming.
    /// </summary>
    private static string Text(IFormCollection form, string name, string label, int max, bool required = true)
    {
        string value = form[name].ToString().Trim();
        if (required && value.Length == 0)
        {
            throw new FormError($"{label} is required.");
        }
        // Control characters include line breaks and tabs, so what passes is a single line.
        if (value.Length > max || value.Any(char.IsControl))
        {
            throw new FormError($"{label} must be one line of at most {max} characters.");
        }
        return value;
    }

    /// <summary>
    /// Only digits with an optional leading sign parse, so "1.5", "1,000" and an empty field are
    /// refused. A number too large for int fails to parse and gets the same message as one outside
    /// min and max; both limits are allowed.
    /// </summary>
    private static int Number(IFormCollection form, string name, string label, int min, int max) =>
        int.TryParse(form[name].ToString().Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) && value >= min && value <= max
            ? value
            : throw new FormError($"{label} must be a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}.");

    /// <summary>
    /// Browsers leave an unticked checkbox out of the post, so a missing field means off. The
    /// "true" must match the value that Check writes.
    /// </summary>
    private static bool On(IFormCollection form, string name) => form[name].ToString() == "true";

    /// <summary>
    /// Requires the file to exist at the time of saving, so a product or country cannot be saved
    /// with a mistyped picture path. The path is returned as typed, not as the location on disk.
    /// </summary>
    private static string Picture(IFormCollection form, string name, string label, MediaLibrary media)
    {
        string path = Text(form, name, label, 200);
        return media.FileOf(path) is { } file && File.Exists(file)
            ? path
            : throw new FormError($"{label} must name a PNG in the media folder, e.g. products/paypal-1.png; \"{path}\" is not there.");
    }

    /// <summary>
    /// An empty value gets past Text only when required is false, and is then returned as "". The
    /// absolute-address test refuses "example/page", and the scheme test refuses forms such as
    /// "ftp:" and "javascript:".
    /// </summary>
    private static string Link(IFormCollection form, string name, string label, bool required)
    {
        string value = Text(form, name, label, 500, required);
        return value.Length == 0 || (Uri.TryCreate(value, UriKind.Absolute, out var uri) && uri.Scheme is "https" or "http")
            ? value
            : throw new FormError($"{label} must be a full http:// or https:// address.");
    }

    private static Task<string?> SaveProductAsync(ConsoleActions actions, string who, IFormCollection form, MediaLibrary media)
    {
        // Arguments are evaluated in order, so the first bad field is the one reported. Channel 2
        // lies within the range given to Number but is refused by the pattern after it, leaving
        // only 1 and 3.
        var row = new CatalogProduct(
            Number(form, "id", "Id", 1, 1_000_000), Text(form, "name", "Name", 60), Number(form, "channel", "Channel", 1, 3) is var channel && channel is 1 or 3
                ? channel : throw new FormError("Channel must be 1 (PayPal) or 3 (Amazon)."),
            Picture(form, "img", "Picture", media), Number(form, "cost", "Cost", 1, 1_000_000_000), Text(form, "dataKey", "Currency", 20),
            Number(form, "weigh", "Weight", 0, 1_000_000), On(form, "disabled"));
        // The currency is checked inside the store session that saves the row, not beforehand, so
        // the check and the write see the same data. An id that is already stored replaces that
        // product, even when typed into the blank row.
        return actions.SaveCatalogAsync(who, "product", row.Id.ToString(CultureInfo.InvariantCulture), row,
            admin => admin.AllProducts().FirstOrDefault(p => p.Id == row.Id), (admin, r) => admin.SaveProduct(r),
            (admin, r) => ((IStoreSession)admin).FindCurrency(r.DataKey) is null ? $"There is no currency \"{r.DataKey}\"." : null);
    }

    private static Task<string?> SaveCountryAsync(ConsoleActions actions, string who, IFormCollection form, MediaLibrary media)
    {
        // Upper-casing comes before the pattern test, so "us" is saved as "US". "usa" fails on
        // length here, while "u1" passes this line and fails the pattern.
        string abbr = Text(form, "abbr", "Code", 2).ToUpperInvariant();
        if (!CountryCode().IsMatch(abbr))
        {
            throw new FormError("Code must be two letters, e.g. US.");
        }
        var row = new CatalogCountry(Number(form, "id", "Id", 1, 1_000_000), Text(form, "name", "Name", 60), abbr, Picture(form, "img", "Flag picture", media),
            Number(form, "weigh", "Weight", 0, 1_000_000), On(form, "disabled"));
        // No check is passed, since no field of a country is compared with other stored data; the
        // picture was already looked up on disk.
        return actions.SaveCatalogAsync(who, "country", row.Id.ToString(CultureInfo.InvariantCulture), row,
            admin => admin.AllCountries().FirstOrDefault(p => p.Id == row.Id), (admin, r) => admin.SaveCountry(r, actions.NowMs));
    }

    private static async Task<string?> SavePromotionAsync(ConsoleActions actions, string who, IFormCollection form, MediaLibrary media)
    {
        string idText = form["id"].ToString().Trim();
        // An empty id means a new promotion and stays null until the row is built; anything else
        // must be a valid number.
        int? id = idText.Length == 0 ? null : Number(form, "id", "Id", 1, 1_000_000);
        string position = Text(form, "position", "Position", 40);
        string url = Link(form, "url", "Link", required: true);
        string longUrl = Link(form, "longUrl", "Long link", required: false);
        int weigh = Number(form, "weigh", "Weight", 0, 1_000_000);
        int sort = Number(form, "sort", "Order", 0, 1_000_000);
        var catalog = await actions.CatalogAsync().ConfigureAwait(false);
        // An id that was posted must exist, so a promotion is never created under a number chosen
        // by the caller.
        var existing = id is { } known ? catalog.Promotions.FirstOrDefault(p => p.Id == known) ?? throw new FormError($"There is no promotion {known}.") : null;
        var file = form.Files["picture"];
        // Past this test there is either a non-empty upload or a stored promotion, which is what
        // makes existing!.Icon sound below.
        if (existing is null && (file is null || file.Length == 0))
        {
            throw new FormError("A new promotion needs a picture.");
        }
        // The text and number fields are read first, so a bad one writes no file. The picture is
        // stored before the row, so a saved row does not name a file still to be written.
        string icon = file is { Length: > 0 } ? await StorePictureAsync(file, media).ConfigureAwait(false) : existing!.Icon;
        // A new id is one above the highest: 1, 2 and 7 give 8, and an empty table gives 1. An
        // empty long link takes the value of the link. The show and click counts are carried over,
        // because the form does not post them and a save would otherwise reset them to 0.
        var row = new CatalogPromotion(id ?? (catalog.Promotions.Count == 0 ? 1 : catalog.Promotions.Max(p => p.Id) + 1), position, url,
            longUrl.Length == 0 ? url : longUrl, icon, "image", weigh, sort, On(form, "disabled"), existing?.Shows ?? 0, existing?.Clicks ?? 0);
        return await actions.SaveCatalogAsync(who, "promotion", row.Id.ToString(CultureInfo.InvariantCulture), row,
            admin => admin.AllPromotions().FirstOrDefault(p => p.Id == row.Id), (admin, r) => admin.SavePromotion(r),
            (admin, r) => admin.PositionExists(r.Position) ? null : $"There is no screen position \"{r.Position}\" (main, cashout, lottery).").ConfigureAwait(false);
    }

    /// <summary>Checks an uploaded picture (size, PNG or JPEG, dimensions) and stores it re-encoded as PNG; returns its media path.</summary>
    private static async Task<string> StorePictureAsync(IFormFile file, MediaLibrary media)
    {
        if (file.Length > MaxPictureBytes)
        {
            throw new FormError("The picture is larger than 1 MB.");
        }
        using var buffer = new MemoryStream();
        await file.CopyToAsync(buffer).ConfigureAwait(false);
        // Copying leaves the position at the end, and the codec would find nothing to read from
        // there.
        buffer.Position = 0;
        using var codec = SKCodec.Create(buffer);
        // The format is judged from the content, not from the file name or the type the browser
        // declares. The codec is null when the data is no image it knows.
        if (codec is null || codec.EncodedFormat is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg))
        {
            throw new FormError("The picture must be a PNG or JPEG image.");
        }
        // The dimensions come from the image header, so they are tested before Decode sets aside
        // memory for all the pixels; a small file can declare a huge picture.
        if (codec.Info.Width > MaxPictureSide || codec.Info.Height > MaxPictureSide)
        {
            throw new FormError($"The picture may be at most {MaxPictureSide} × {MaxPictureSide} pixels.");
        }
        using var bitmap = SKBitmap.Decode(codec) ?? throw new FormError("The picture could not be read.");
        // Encoding the decoded pixels again gives every upload the same format, so a JPEG also
        // matches the ".png" name below.
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        string path = "promo/upload-" + Guid.NewGuid().ToString("N")[..12] + ".png";
        string target = media.FileOf(path)!;
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // The bytes go to a temporary name in the same folder and are then moved, so nobody
        // reading the final path meets a half-written picture. Move throws if the target exists,
        // so it does not overwrite an earlier upload.
        string partial = target + ".tmp";
        await File.WriteAllBytesAsync(partial, data.ToArray()).ConfigureAwait(false);
        File.Move(partial, target);
        return path;
    }

    private static Task<string?> SaveAdsAsync(ConsoleActions actions, string who, IFormCollection form)
    {
        string name = Text(form, "name", "Network", 40);
        // The form has no field for the network's type, so the row carries "" in its place.
        var row = new CatalogAdNetwork(name, "", Number(form, "weight", "Weight", 0, 1_000_000), Number(form, "maxSuccessCount", "Max successes", 0, 1_000_000),
            Number(form, "maxFailCount", "Max failures", 0, 1_000_000), On(form, "isDefault"), On(form, "disabled"));
        // Blanks the stored type to match the row built from the form. Without this, a network
        // with a type would differ from an unchanged form, and every save would be audited as an
        // edit.
        CatalogAdNetwork? Find(IAdminSession admin) => admin.AllAdNetworks().FirstOrDefault(n => n.Name == name) is { } found ? found with { Type = "" } : null;
        return actions.SaveCatalogAsync(who, "ad network", name, row, Find, (admin, r) => admin.SaveAdNetwork(r),
            (admin, r) => Find(admin) is null ? $"There is no ad network \"{r.Name}\"." : null);
    }

    /// <summary>
    /// The $ anchor would also match before a final line break, but Text has already trimmed the
    /// value and limited it to two characters.
    /// </summary>
    [GeneratedRegex("^[A-Z]{2}$", RegexOptions.CultureInvariant)]
    private static partial Regex CountryCode();
}
