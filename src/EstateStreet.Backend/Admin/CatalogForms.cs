namespace EstateStreet.Backend.Admin;

internal static class CatalogForms
{
    public static Task<IResult> PageAsync(HttpContext http, ConsoleActions actions, string? notice, string? errorKind, string? error) =>
        Task.FromResult(Html.Page("Catalog", ConsoleHost.Operator(http), ConsolePages.TokenOf(http), "", current: "/admin/catalog"));

    public static Task<IResult> SaveAsync(HttpContext http, ConsoleActions actions, string kind) => PageAsync(http, actions, null, kind, null);
}
