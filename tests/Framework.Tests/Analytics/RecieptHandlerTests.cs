/*
 * Checks how a store receipt is validated in two stages. Handler parses the outer JSON and builds
 * a RecieptHandler, whose constructor already insists on the Store and Payload entries. The
 * payload is itself JSON inside a string, and it is examined later, when a getter for a particular
 * store is called. Failures at both stages surface as ReceiptFormatException.
 */
using Purchase;
using Swarmline.Engine.Json;

namespace Swarmline.Framework.Tests.Analytics;

public sealed class RecieptHandlerTests
{
    /// <summary>
    /// The cast needs a JSON object at the top level; other JSON would fail here, before the
    /// handler is reached.
    /// </summary>
    private static RecieptHandler Handler(string receiptJson) =>
        new((IReadOnlyDictionary<string, object?>)JsonReader.Parse(receiptJson)!);

    [Fact]
    public void Google_payload_gives_its_json_and_signature()
    {
        // Three levels are nested here: the receipt, the payload text and the order text inside
        // it. The getter unwraps the payload but leaves the order as text, ready to be used
        // together with its signature.
        RecieptHandler handler = Handler("""
            { "Store": "GooglePlay", "Payload": "{\"json\":\"{\\\"orderId\\\":\\\"A1\\\"}\",\"signature\":\"c2ln\"}" }
            """);

        GoogleRecieptData data = handler.GetGoogleRecieptData();

        Assert.Equal("{\"orderId\":\"A1\"}", data.Json);
        Assert.Equal("c2ln", data.Signature);
    }

    [Fact]
    public void Amazon_payload_gives_its_receipt_and_user()
    {
        RecieptHandler handler = Handler("""{ "Store": "AmazonAppStore", "Payload": "{\"receiptId\":\"r-7\",\"userId\":\"u-9\"}" }""");

        AmazonRecieptData data = handler.GetAmazonRecieptData();

        Assert.Equal("r-7", data.AmazonReceiptId);
        Assert.Equal("u-9", data.AmazonUserId);
    }

    [Fact]
    public void Apple_payload_is_returned_untouched_even_when_it_is_json()
    {
        const string payload = "{\"json\":\"x\"}";
        RecieptHandler handler = Handler("""{ "Store": "AppleAppStore", "Payload": "{\"json\":\"x\"}" }""");

        Assert.Equal(payload, handler.GetAppleRecieptData().Payload);
        Assert.True(handler.Reciept.ContainsKey("Store"));
    }

    /// <summary>
    /// A key that is present with null is accepted, both for Store and for json, whereas an absent
    /// key is an error.
    /// </summary>
    [Fact]
    public void An_entry_present_as_null_gives_a_null_text()
    {
        RecieptHandler handler = Handler("""{ "Store": null, "Payload": "{\"json\":null,\"signature\":\"s\"}" }""");

        Assert.Null(handler.GetGoogleRecieptData().Json);
    }

    [Theory]
    [InlineData("""{ "Payload": "{}" }""")]
    [InlineData("""{ "Store": "x" }""")]
    [InlineData("""{ "Store": 5, "Payload": "{}" }""")]
    public void A_receipt_without_store_or_payload_text_fails(string json)
    {
        // The lambda just builds the handler, so the exception has to come from construction.
        Assert.Throws<ReceiptFormatException>(() => Handler(json));
    }

    [Theory]
    [InlineData("\"[1,2]\"")]
    [InlineData("\"\\\"text\\\"\"")]
    [InlineData("\"42\"")]
    [InlineData("null")]
    [InlineData("\"not json\"")]
    [InlineData("\"{\\\"json\\\":\\\"j\\\"}\"")]
    [InlineData("\"{\\\"json\\\":1,\\\"signature\\\":\\\"s\\\"}\"")]
    public void A_google_payload_that_is_not_an_object_with_both_texts_fails(string payload)
    {
        // Built outside the assertion, so the constructor must accept all seven payloads,
        // including the unquoted null, and the getter must reject them.
        RecieptHandler handler = Handler($$"""{ "Store": "GooglePlay", "Payload": {{payload}} }""");

        Assert.Throws<ReceiptFormatException>(() => handler.GetGoogleRecieptData());
    }

    [Fact]
    public void An_amazon_payload_without_user_fails()
    {
        RecieptHandler handler = Handler("""{ "Store": "AmazonAppStore", "Payload": "{\"receiptId\":\"r\"}" }""");

        ReceiptFormatException e = Assert.Throws<ReceiptFormatException>(() => handler.GetAmazonRecieptData());
        // The message has to name the missing entry.
        Assert.Contains("userId", e.Message);
    }
}
