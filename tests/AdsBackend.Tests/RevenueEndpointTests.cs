/*
 * Posts revenue forms to send_current_time and checks both the HTTP answer and what reached the
 * database. Accepted forms are read back as records to verify how text, numbers and times are
 * stored; refused ones must name the offending field and leave the table empty. BadForms produces
 * the refused bodies by altering one field of the valid form at a time, and Encode turns them into
 * text. The last tests cover a restart on the same file and a failing database.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using System.Net;
using System.Text;
using System.Text.Json;
using Swarmline.AdsBackend.Storage;

namespace Swarmline.AdsBackend.Tests;

public sealed class RevenueEndpointTests
{
    /// <summary>
    /// A row holds a label for the test report, the field the error must name, and the encoded
    /// body. Bodies differ from the valid form in one field, so the error cannot be blamed on
    /// another.
    /// </summary>
    public static TheoryData<string, string, string> BadForms()
    {
        var data = new TheoryData<string, string, string>();
        foreach ((string? key, string _) in TestBackend.ValidFields())
        {
            data.Add("missing " + key, key, Encode(TestBackend.ValidFields().Where(f => f.Key != key)));
            // The filler is digits, so for revenue the value is far out of range as well as too
            // long; either way the error must name the same field.
            data.Add("over-long " + key, key, Encode(TestBackend.ValidFields().Select(f => f.Key == key ? (f.Key, new string('7', 257)) : f)));
        }

        // The idfa and device fields are left out because they may be empty, which a separate test
        // confirms.
        foreach (string? key in new[] { "bundle_id", "revenue", "ad_type", "countryCode", "network" })
        {
            data.Add("empty " + key, key, Encode(TestBackend.ValidFields().Select(f => f.Key == key ? (f.Key, "") : f)));
        }

        // These values break the expected shape in different ways. A bundle_id needs at least two
        // dot-separated parts, none empty and the first not starting with a digit. A countryCode
        // is two capitals or exactly None, so "none" fails on case alone. A network may not start
        // with a space, contain a line break or run to 65 characters.
        foreach ((string? key, string? value) in new[]
        {
            ("bundle_id", "swarmline"), ("bundle_id", ".com.x"), ("bundle_id", "com..x"), ("bundle_id", "com.x."), ("bundle_id", "1com.x"),
            ("bundle_id", "com.x/../y"), ("bundle_id", "com x.y"), ("countryCode", "de"), ("countryCode", "DEU"), ("countryCode", "123"),
            ("countryCode", "../../etc/passwd"), ("countryCode", "none"), ("network", "<script>"), ("network", " Lead"),
            ("network", new string('n', 65)), ("network", "Net\nwork"),
        })
        {
            data.Add($"{key} '{value}'", key, Encode(TestBackend.ValidFields().Select(f => f.Key == key ? (f.Key, value) : f)));
        }

        // Some of these are numbers to a parser and still refused: 1e400 is beyond the range of a
        // double, 1e308 fits but is far too large, and 1000.0001 lies just above the accepted
        // 1000. The comma forms fail both as decimal and as thousands separators.
        foreach (string? revenue in new[] { "abc", "NaN", "Infinity", "-Infinity", "1e400", "1e308", "1000.0001", "-0.5", "0,0125", "1,000.5", "0x10", " " })
        {
            data.Add("revenue " + revenue, "revenue", Encode(TestBackend.ValidFields().Select(f => f.Key == "revenue" ? (f.Key, revenue) : f)));
        }

        // The second network is valid by itself, so it is the repetition that is refused.
        data.Add("repeated network", "network", Encode(TestBackend.ValidFields().Append(("network", "Other"))));
        return data;
    }

    [Fact]
    public async Task A_valid_form_is_stored_as_one_row_and_answered_with_message_and_status()
    {
        await using TestBackend backend = await TestBackend.StartAsync();

        using HttpResponseMessage response = await backend.Client.PostAsync("send_current_time", TestBackend.Form(TestBackend.ValidFields()));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(["message", "status"], answer.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("ok", answer.RootElement.GetProperty("status").GetString());
        Assert.False(string.IsNullOrEmpty(answer.RootElement.GetProperty("message").GetString()));

        RevenueSubmission record = Assert.Single(await backend.Server.Database.ReadRecordsAsync()).Submission;
        Assert.Equal("5b2c9a7e-0000-4000-8000-000000000001", record.Idfa);
        Assert.Equal("com.brightmoor.swarmline", record.BundleId);
        // The text as sent is kept beside the parsed number, so the original digits remain
        // available after conversion to a double.
        Assert.Equal("0.0125", record.RevenueText);
        Assert.Equal(0.0125, record.Revenue);
        Assert.Equal("rewarded", record.AdType);
        Assert.Equal("Linux X64", record.Device);
        Assert.Equal("None", record.CountryCode);
        Assert.Equal("GoogleAds", record.Network);
    }

    /// <summary>
    /// Covers the ends of the accepted range, 0 and 1000, and 1E-05, which is how .NET prints
    /// 0.00001 by default.
    /// </summary>
    [Theory]
    [InlineData("0", 0.0)]
    [InlineData("-0", 0.0)]
    [InlineData("1E-05", 0.00001)]
    [InlineData("12.5", 12.5)]
    [InlineData("1000", 1000.0)]
    public async Task Revenue_is_read_in_the_invariant_number_format(string text, double expected)
    {
        await using TestBackend backend = await TestBackend.StartAsync();

        using HttpResponseMessage response = await backend.Client.PostAsync(
            "send_current_time", TestBackend.Form(TestBackend.ValidFields().Select(f => f.Key == "revenue" ? (f.Key, text) : f).ToArray()));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        RevenueSubmission record = Assert.Single(await backend.Server.Database.ReadRecordsAsync()).Submission;
        Assert.Equal(expected, record.Revenue);
        // Zero and negative zero compare as equal, so the assertion above cannot tell them apart.
        // This one requires that "-0" was stored without its sign.
        Assert.False(double.IsNegative(record.Revenue));
    }

    /// <summary>
    /// These sit at the permissive edge of the shapes: hyphens, underscores, capitals and digits in
    /// a bundle_id, and inner spaces and dots in a network. ZZ passes as two capital letters.
    /// </summary>
    [Theory]
    [InlineData("bundle_id", "com.brightmoor.swarmline-beta.v_2")]
    [InlineData("bundle_id", "My-App.test")]
    [InlineData("network", "Demo Network 2.0")]
    [InlineData("network", "ad_net-1")]
    [InlineData("countryCode", "ZZ")]
    public async Task Names_of_the_documented_shapes_are_stored(string key, string value)
    {
        await using TestBackend backend = await TestBackend.StartAsync();

        using HttpResponseMessage response = await backend.Client.PostAsync(
            "send_current_time", TestBackend.Form(TestBackend.ValidFields().Select(f => f.Key == key ? (f.Key, value) : f).ToArray()));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(1, await backend.Server.Database.CountRecordsAsync());
    }

    /// <summary>
    /// The offset is subtracted to reach UTC: 12:30 at +02:30 becomes 10:00. Fractions of a second
    /// survive, as the .25 row shows.
    /// </summary>
    [Theory]
    [InlineData("T10:00:00Z", "T10:00:00")]
    [InlineData("T10:00:00.25Z", "T10:00:00.25")]
    [InlineData("T12:30:00+02:30", "T10:00:00")]
    public async Task An_impression_time_with_its_offset_is_stored_in_utc(string sent, string stored)
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        // The date is computed from the clock because times too far in the past or in the future
        // are refused, so a fixed date would stop passing eventually.
        string yesterday = DateTime.UtcNow.AddDays(-1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        using var request = new HttpRequestMessage(HttpMethod.Post, "send_current_time") { Content = TestBackend.Form(TestBackend.ValidFields()) };
        request.Headers.Add("Impression-Time", yesterday + sent);

        using HttpResponseMessage response = await backend.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        RevenueRecord record = Assert.Single(await backend.Server.Database.ReadRecordsAsync());
        Assert.Equal(DateTimeOffset.Parse(yesterday + stored + "Z", CultureInfo.InvariantCulture), record.ImpressionUtc);
        // DateTimeOffset equality compares instants and ignores offsets, so a value still held at
        // +02:30 would pass the check above. This one requires UTC itself.
        Assert.Equal(TimeSpan.Zero, record.ImpressionUtc!.Value.Offset);
    }

    /// <summary>
    /// The rows fail for different reasons: not a time, a space in place of the T, a date in the
    /// future, one too long ago, and a recent time without an offset. NO-OFFSET is a label replaced
    /// in the body, since that time depends on today's date.
    /// </summary>
    [Theory]
    [InlineData("yesterday")]
    [InlineData("2026-05-01 12:00:00")]
    [InlineData("2100-01-01T00:00:00Z")]
    [InlineData("2001-01-01T00:00:00Z")]
    [InlineData("NO-OFFSET")]
    public async Task An_impression_time_that_is_not_a_recent_iso_time_is_refused(string time)
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Post, "send_current_time") { Content = TestBackend.Form(TestBackend.ValidFields()) };
        // A time of yesterday without its offset: which zone it meant is unknown.
        request.Headers.Add("Impression-Time", time == "NO-OFFSET" ? DateTime.UtcNow.AddDays(-1).ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture) : time);

        using HttpResponseMessage response = await backend.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("\"field\":\"Impression-Time\"", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(0, await backend.Server.Database.CountRecordsAsync());
    }

    /// <summary>
    /// An empty value is stored as an empty string, whereas leaving the same field out of the form
    /// is refused, as the BadForms rows show.
    /// </summary>
    [Fact]
    public async Task Empty_advertising_identifier_and_device_are_stored_as_sent()
    {
        await using TestBackend backend = await TestBackend.StartAsync();

        using HttpResponseMessage response = await backend.Client.PostAsync(
            "send_current_time", TestBackend.Form(TestBackend.ValidFields().Select(f => f.Key is "idfa" or "device" ? (f.Key, "") : f).ToArray()));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        RevenueSubmission record = Assert.Single(await backend.Server.Database.ReadRecordsAsync()).Submission;
        Assert.Equal("", record.Idfa);
        Assert.Equal("", record.Device);
    }

    /// <summary>
    /// The first parameter only labels the row in the test report. The body is posted as ready-made
    /// text with the form content type, so it arrives exactly as BadForms encoded it.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadForms))]
    public async Task A_bad_form_is_refused_naming_the_field_and_nothing_is_stored(string _, string field, string body)
    {
        await using TestBackend backend = await TestBackend.StartAsync();

        using HttpResponseMessage response = await backend.Client.PostAsync(
            "send_current_time", new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        using var error = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal("error", error.RootElement.GetProperty("status").GetString());
        Assert.Equal(field, error.RootElement.GetProperty("field").GetString());
        // The message has to mention the field as well, for a reader who sees only the text and
        // not the separate field property.
        Assert.Contains(field, error.RootElement.GetProperty("message").GetString(), StringComparison.Ordinal);
        Assert.Equal(0, await backend.Server.Database.CountRecordsAsync());
    }

    [Fact]
    public async Task A_body_that_is_not_a_form_is_refused_and_nothing_is_stored()
    {
        await using TestBackend backend = await TestBackend.StartAsync();

        using HttpResponseMessage response = await backend.Client.PostAsync(
            "send_current_time", new StringContent("""{"idfa":"a"}""", Encoding.UTF8, "application/json"));

        // The content type decides here, giving 415 instead of the 400 used for a form with bad
        // fields.
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, response.StatusCode);
        Assert.Equal(0, await backend.Server.Database.CountRecordsAsync());
    }

    [Fact]
    public async Task A_body_over_the_size_limit_is_refused_and_nothing_is_stored()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        (string, string)[] fields = TestBackend.ValidFields().Append(("padding", new string('x', 64 * 1024))).ToArray();

        using HttpResponseMessage response = await backend.Client.PostAsync("send_current_time", TestBackend.Form(fields));

        // The padding alone is 65,536 characters, so names and other fields push the body above 64
        // KiB. Either status counts as a refusal; the empty table is the firm requirement.
        Assert.True(response.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge, response.StatusCode.ToString());
        Assert.Equal(0, await backend.Server.Database.CountRecordsAsync());
    }

    [Fact]
    public async Task Quotes_and_sql_text_in_fields_are_stored_verbatim()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        // Pasted into a quoted SQL literal, this text would close it and drop the table. Reading
        // the record back afterwards shows that the table still exists and the value was treated
        // as data.
        const string Hostile = "x'); DROP TABLE revenue_records; --";

        using HttpResponseMessage response = await backend.Client.PostAsync(
            "send_current_time", TestBackend.Form(TestBackend.ValidFields().Select(f => f.Key == "device" ? (f.Key, Hostile) : f).ToArray()));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(Hostile, Assert.Single(await backend.Server.Database.ReadRecordsAsync()).Submission.Device);
    }

    [Fact]
    public async Task Records_survive_a_restart_and_the_file_is_in_wal_mode()
    {
        string folder = TestBackend.NewFolder();
        await using (TestBackend first = await TestBackend.StartAsync(folder: folder, keepFolder: true))
        {
            // The three posts are identical but carry no idempotency key, so they count as three
            // records.
            for (int i = 0; i < 3; i++)
            {
                using HttpResponseMessage response = await first.Client.PostAsync("send_current_time", TestBackend.Form(TestBackend.ValidFields()));
                response.EnsureSuccessStatusCode();
            }
        }

        // The first backend has been disposed by the end of the block above, so these rows come
        // from the file and not from memory.
        await using TestBackend second = await TestBackend.StartAsync(folder: folder);

        Assert.Equal(3, await second.Server.Database.CountRecordsAsync());
        Assert.Equal("wal", await second.Server.Database.GetJournalModeAsync());
    }

    [Fact]
    public async Task A_database_failure_is_answered_500_in_the_error_shape()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        // The table is dropped behind the server's back after startup has prepared the schema, so
        // the next insert fails. Without pooling, disposing this connection really closes it and
        // leaves no handle on the file.
        await using (var connection = new SqliteConnection($"Data Source={backend.Server.Database.Path};Pooling=False"))
        {
            await connection.OpenAsync();
            await using SqliteCommand drop = connection.CreateCommand();
            drop.CommandText = "DROP TABLE revenue_records";
            await drop.ExecuteNonQueryAsync();
        }

        using HttpResponseMessage response = await backend.Client.PostAsync("send_current_time", TestBackend.Form(TestBackend.ValidFields()));

        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        using var error = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // Even an unexpected failure has to answer with parseable JSON, so a client can read
        // status in the same way as for a refused form.
        Assert.Equal("error", error.RootElement.GetProperty("status").GetString());
    }

    /// <summary>
    /// Escaping both sides keeps characters such as &amp;, = and line breaks inside their value.
    /// Pairs are joined in order without merging equal keys, which the repeated-network row relies
    /// on.
    /// </summary>
    private static string Encode(IEnumerable<(string Key, string Value)> fields) =>
        string.Join('&', fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value)));
}
