using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Quorvel.Collector;

/// <summary>
/// The page, the export and deletions need the dashboard token: scripts send it as "Authorization: Bearer", a
/// browser logs in once and keeps a cookie derived from it (never the token itself). A deletion takes the header
/// only, so no other site can make a browser delete a player.
/// </summary>
internal sealed class DashboardAuth(string token)
{
    public const string COOKIE = "quorvel_dashboard";

    public bool configured => token.Length > 0;

    /// <summary>The refusal for a request without the token, or null when it may go on.</summary>
    public IResult? Refusal(HttpContext context, bool cookieAllowed)
    {
        if (!configured)
        {
            return Results.Text("""{"error":"no dashboard token is set: give \"dashboardToken\" in the collector's settings file"}""", "application/json", statusCode: StatusCodes.Status403Forbidden);
        }

        string header = context.Request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.Ordinal) && Same(header["Bearer ".Length..].Trim(), token))
        {
            return null;
        }

        if (cookieAllowed && context.Request.Cookies[COOKIE] is { } cookie && Same(cookie, CookieValue()))
        {
            return null;
        }

        return Results.Text("""{"error":"missing or wrong dashboard token"}""", "application/json", statusCode: StatusCodes.Status401Unauthorized);
    }

    /// <summary>Checks a token typed into the login form; on success the browser keeps the cookie.</summary>
    public bool LogIn(HttpContext context, string? given)
    {
        if (!configured || given == null || !Same(given.Trim(), token))
        {
            return false;
        }

        context.Response.Cookies.Append(COOKIE, CookieValue(), new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Secure = context.Request.IsHttps,
            Path = "/",
        });
        return true;
    }

    private string CookieValue() => Convert.ToHexString(HMACSHA256.HashData(Encoding.UTF8.GetBytes(token), "quorvel-dashboard"u8));

    private static bool Same(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));
}
