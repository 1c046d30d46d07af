/*
 * Maps two lookups that need no database: one echoes the address of the connection, the other
 * answers with the country of an address given in the path. The country comes from the geo table,
 * except for loopback addresses, which get the configured loopbackCountry. Text that is not an
 * address is refused with 400, and an address without a known country gets 404.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Swarmline.AdsBackend.Geo;

namespace Swarmline.AdsBackend.Endpoints;

/// <summary>GET /ip (the caller's address as plain text) and GET /geo/{ip}/json/ (its country).</summary>
internal static class AddressEndpoints
{
    public static void Map(IEndpointRouteBuilder routes, GeoTable table, string loopbackCountry)
    {
        // The connection's own address only: a forwarded-for header is whatever the caller wants it to be.
        routes.MapGet("/ip", (HttpContext context) =>
        {
            IPAddress? address = context.Connection.RemoteIpAddress;
            return address is null
                ? Results.Problem("The caller's address is not known.", statusCode: StatusCodes.Status500InternalServerError)
                : Results.Text(IpAddressText.Format(address), "text/plain; charset=utf-8");
        }).WithSummary("The caller's address as plain text.").Produces(StatusCodes.Status200OK, contentType: "text/plain");

        routes.MapGet("/geo/{ip}/json", (string ip) =>
        {
            if (!IpAddressText.TryParse(ip, out IPAddress? address))
            {
                return new FormError("ip", "The path must carry an IPv4 address (a.b.c.d) or an IPv6 address.").ToResult();
            }

            // The reply carries the parsed address written out again, not the caller's own
            // spelling.
            string text = address.ToString();
            string? country = IPAddress.IsLoopback(address) ? loopbackCountry : table.Lookup(address);
            return country is null
                ? Results.Json(new { status = "error", field = "ip", message = "No country is known for this address.", ip = text },
                    statusCode: StatusCodes.Status404NotFound)
                : Results.Json(new { ip = text, country_code = country });
        })
            .WithSummary("The country of an IPv4 or IPv6 address.")
            .Produces(StatusCodes.Status200OK, contentType: "application/json")
            .Produces(StatusCodes.Status404NotFound, contentType: "application/json");
    }
}
