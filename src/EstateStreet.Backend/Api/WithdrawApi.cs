/*
 * Takes withdrawal requests and serves the lists around them: countries, products, the player's
 * own withdrawals and recent approvals. Withdraw validates the fields and leaves the decision to
 * WithdrawalService. Countries and products are read straight from the store, the other two lists
 * through the service. Each list handler passes its items and a small writing function to
 * ListData, which gives them all one JSON shape.
 */
using System.Text.Json;
using EstateStreet.Backend.Pipeline;
using EstateStreet.Backend.Storage;

namespace EstateStreet.Backend.Api;

/// <summary>"h5/withdraw", "h5/countries", "h5/products", "h5/withdrawals" and "h5/withdrawals/recent": the cash-out screens.</summary>
public static class WithdrawApi
{
    public static IEndpointRouteBuilder MapWithdrawApi(this IEndpointRouteBuilder api)
    {
        // The only write among these endpoints; it is admitted inside WithdrawAsync, which is why
        // the handler passes the admission on.
        api.MapPost("h5/withdraw", Withdraw).WithMetadata(new SignedEndpoint(IsWrite: true, AdmitsInItsWork: true));
        // The lists hold nothing of a player's: they are answered before or without a login too.
        api.MapGet("h5/countries", Countries).WithMetadata(new SignedEndpoint(RequiresUser: false));
        api.MapGet("h5/products", Products).WithMetadata(new SignedEndpoint(RequiresUser: false));
        api.MapGet("h5/withdrawals", Own).WithMetadata(new SignedEndpoint());
        // Approvals only, with nothing of whose: the ticker shows them to every player.
        api.MapGet("h5/withdrawals/recent", Recent).WithMetadata(new SignedEndpoint(RequiresUser: false));
        return api;
    }

    internal static async Task<Envelope> Withdraw(SignedRequest request, WithdrawalService withdrawals)
    {
        var fields = request.Fields;
        // Only the form of the fields is checked in this handler. Whether the product and country
        // fit and the balance suffices is not looked at here.
        int productId = FieldRules.Integer(fields, "productId");
        int countryId = FieldRules.Integer(fields, "countryId");
        string phone = FieldRules.Phone(fields);
        string email = FieldRules.Email(fields);
        string? requestId = FieldRules.OptionalName(fields, "requestId");
        // Covers both a missing and an empty id. The "sign:" prefix below marks ids made from a
        // signature, so they stand apart from a plain id with the same characters.
        if (string.IsNullOrEmpty(requestId))
        {
            // A client that sends no request id still gets its withdrawal, keyed on its signature: the same signed
            // request sent again (a replay inside the timestamp window) is then not applied twice.
            requestId = "sign:" + fields.RequiredText("sign", 64);
        }
        var withdrawal = new WithdrawalRequest(productId, countryId, phone, email, requestId);
        var (code, message) = await withdrawals.WithdrawAsync(request.Admission, withdrawal).ConfigureAwait(false);
        // Success carries no data, so a client that wants the new entry or balance has to ask for
        // it separately.
        return code == ReqCode.Success ? Envelope.Ok() : Envelope.Refuse(code, message);
    }

    internal static async Task<Envelope> Countries(IBackendStore store, HttpRequest http)
    {
        var countries = await store.RunAsync(session => session.Countries()).ConfigureAwait(false);
        // The function below runs once for each country while the answer is written, not here, and
        // uses the request to build the picture links.
        return Envelope.Ok(new ListData<CountryRecord>(countries, (writer, c) =>
        {
            writer.WriteNumber("id", c.Id);
            writer.WriteString("name", c.Name);
            writer.WriteString("abbr", c.Abbr);
            writer.WriteString("img", MediaUrls.For(http, c.Img));
            writer.WriteNumber("weigh", c.Weigh);
            writer.WriteString("createdAt", MediaUrls.Time(c.CreatedAtMs));
            writer.WriteString("updatedAt", MediaUrls.Time(c.UpdatedAtMs));
        }));
    }

    /// <summary>
    /// Needs no user, but does need a data key: it picks the products and the currency they are
    /// priced in.
    /// </summary>
    internal static async Task<Envelope> Products(SignedRequest request, IBackendStore store, HttpRequest http)
    {
        string dataKey = FieldRules.DataKey(request.Fields);
        // Read in one piece of storage work, so products and currency come from the same session.
        // The currency may be null.
        var (products, currency) = await store.RunAsync(session => (session.Products(dataKey), session.FindCurrency(dataKey))).ConfigureAwait(false);
        // Worked out once, since every product in the answer shares it; an unknown currency gives
        // an empty text and not a broken link.
        string currencyImg = currency is null ? "" : MediaUrls.For(http, currency.Img);
        return Envelope.Ok(new ListData<ProductRecord>(products, (writer, p) =>
        {
            writer.WriteNumber("id", p.Id);
            writer.WriteString("name", p.Name);
            writer.WriteNumber("appWithdrawChannelId", p.Channel);
            writer.WriteString("img", MediaUrls.For(http, p.Img));
            writer.WriteNumber("cost", p.Cost);
            // Without a currency record the product's raw data key stands in for the name, so the
            // field is never missing.
            writer.WriteString("appDataParamName", currency?.Name ?? p.DataKey);
            writer.WriteString("appDataParamImg", currencyImg);
        }));
    }

    internal static async Task<Envelope> Own(SignedRequest request, WithdrawalService withdrawals)
    {
        // The pipeline has admitted the user.
        var list = await withdrawals.OwnAsync(request.UserId!).ConfigureAwait(false);
        return Envelope.Ok(new ListData<PlayerWithdrawal>(list, (writer, w) =>
        {
            writer.WriteNumber("id", w.Id);
            writer.WriteNumber("productId", w.ProductId);
            writer.WriteString("productName", w.ProductName);
            writer.WriteNumber("cost", w.Cost);
            writer.WriteString("status", w.Status);
            writer.WriteString("createdAt", MediaUrls.Time(w.CreatedAtMs));
            // A withdrawal with no decision yet has no time, and gets an empty text so that the
            // property is still there.
            writer.WriteString("decidedAt", w.DecidedAtMs is { } decided ? MediaUrls.Time(decided) : "");
        }));
    }

    /// <summary>
    /// Works from the request's time and no user id. Only the product name and the time of the
    /// decision are written; adding a field here would show it to everyone.
    /// </summary>
    internal static async Task<Envelope> Recent(SignedRequest request, WithdrawalService withdrawals)
    {
        var list = await withdrawals.RecentAsync(request.Now).ConfigureAwait(false);
        return Envelope.Ok(new ListData<ApprovedWithdrawal>(list, (writer, w) =>
        {
            writer.WriteString("productName", w.ProductName);
            writer.WriteString("time", MediaUrls.Time(w.DecidedAtMs));
        }));
    }

    /// <summary>{"list":[...],"total":n}, the shape of every list answer.</summary>
    internal sealed class ListData<T>(IReadOnlyList<T> items, Action<Utf8JsonWriter, T> writeItem) : IEnvelopeData
    {
        /// <summary>
        /// Expects an already open JSON object, into which it writes two properties.
        /// </summary>
        public void Write(Utf8JsonWriter writer)
        {
            writer.WriteStartArray("list");
            foreach (var item in items)
            {
                // The braces of each item are written here, so a writing function must add
                // properties only; opening or closing the object itself would break the JSON.
                writer.WriteStartObject();
                writeItem(writer, item);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            // The number of items just written, not a count of further ones held in storage: three
            // items give 3, an empty list gives 0.
            writer.WriteNumber("total", items.Count);
        }
    }
}
