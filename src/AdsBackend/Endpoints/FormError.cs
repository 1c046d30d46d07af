using Microsoft.AspNetCore.Http;

namespace Swarmline.AdsBackend.Endpoints;

/// <summary>Why a request was refused: the field (form key, query key or header) and what was wrong.</summary>
public sealed record FormError(string? Field, string Message)
{
    /// <summary>The refusal as {"status":"error","field":...,"message":...}.</summary>
    public IResult ToResult(int statusCode = StatusCodes.Status400BadRequest) =>
        Results.Json(new { status = "error", field = Field, message = Message }, statusCode: statusCode);
}
