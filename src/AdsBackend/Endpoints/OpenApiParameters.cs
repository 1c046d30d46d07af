/*
 * Adds hand-written parameters to an endpoint's OpenAPI description. This affects the document
 * only: a parameter marked required is still checked by the handler itself.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.OpenApi;

namespace Swarmline.AdsBackend.Endpoints;

/// <summary>Describes the query keys and headers that handlers read themselves, which the description cannot infer.</summary>
internal static class OpenApiParameters
{
    public static TBuilder WithParameter<TBuilder>(
        this TBuilder builder, string name, ParameterLocation location, bool required, string description)
        where TBuilder : IEndpointConventionBuilder =>
        builder.AddOpenApiOperationTransformer((operation, _, _) =>
        {
            // The list may be null before the first parameter; creating it only then keeps those
            // added by earlier calls in the chain.
            operation.Parameters ??= [];
            operation.Parameters.Add(new OpenApiParameter
            {
                Name = name,
                In = location,
                Required = required,
                Description = description,
                Schema = new OpenApiSchema { Type = JsonSchemaType.String },
            });
            return Task.CompletedTask;
        });
}
