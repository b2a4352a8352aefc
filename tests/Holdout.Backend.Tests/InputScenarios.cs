/*
 * Sends malformed text to the API in two ways and checks that the reply is a clean refusal. A
 * table of JSON bodies with lone surrogate escapes goes through the usual test helper, then one
 * body with invalid bytes goes out as a hand-built request. Afterwards the server's log must hold
 * no failed request, and a normal update for the same player must still work.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Holdout.Backend.Tests;

public static class InputScenarios
{
    /// <summary>
    /// A string that is not text, in any field the API reads: a lone surrogate escape or bytes
    /// that are not UTF-8. Each gets 400 "InvalidText" naming the field, and no error in the log.
    /// </summary>
    [Scenario]
    public static async Task Strings_that_are_not_text_are_refused_with_a_clear_code(TestBackend b)
    {
        var p = await b.RegisterAsync("alice");
        string id = p.Id;
        var cases = new (string Path, string Json, bool Session, string Field)[]
        {
            ("api/register", """{"userName":"ab\ud800cd","password":"secret1"}""", false, "userName"),
            ("api/login", """{"userName":"alice","password":"x\udfffy"}""", false, "password"),
            ("api/login-custom-id", """{"customId":"dev\ud83d","createAccount":true}""", false, "customId"),
            ("api/statistics/update", $$"""{"playerId":"{{id}}","statistics":[{"name":"ab\ud800cd","value":1}]}""", true, "name"),
            ("api/statistics/get", $$"""{"playerId":"{{id}}","names":["xp\udc00"]}""", true, "names"),
            ("api/currency/add", $$"""{"playerId":"{{id}}","currency":"CO","amount":5,"requestKey":"k\ud800"}""", true, "requestKey"),
            ("api/items/grant", $$"""{"playerId":"{{id}}","itemIds":["ammo\ud800"]}""", true, "itemIds"),
            ("api/characters/grant", $$"""{"playerId":"{{id}}","characterName":"Ann\ud800","characterType":"Woman"}""", true, "characterName"),
            ("api/purchase", """{"catalog":"Main","itemId":"x\ud800","price":1,"currency":"CO"}""", true, "itemId"),
            ("api/statistics/update", $$"""{"playerId":"ab\ud800cd","statistics":[{"name":"xpPlayer","value":1}]}""", true, "playerId"),
        };
        foreach (var (path, json, session, field) in cases)
        {
            var r = await b.PostAsync(path, json, session ? p.Session : null);
            // The condition is one assertion with its own message, so a failure names the path and
            // field out of the ten cases.
            Assert.True(r.Status == 400 && r.ErrorCode == "InvalidText", $"{path} with a bad '{field}': {r.Status} {r.Body}");
            Assert.Equal(field, r.Body.GetProperty("error").GetProperty("details").GetProperty("field").GetString());
        }

        // Bytes that are not UTF-8 at all, where a user name would be.
        var body = Encoding.UTF8.GetBytes("{\"userName\":\"ab").Concat(new byte[] { 0xFF, 0xFE }).Concat(Encoding.UTF8.GetBytes("\",\"password\":\"secret1\"}")).ToArray();
        // Built by hand because bytes 0xFF and 0xFE cannot pass through a string as they are. The
        // content type and the title header must therefore be set here too.
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/register") { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Headers.Add("X-Title-Id", TestBackend.Title);
        using var response = await b.Http.SendAsync(request);
        using var reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(400, (int)response.StatusCode);
        Assert.Equal("InvalidText", reply.RootElement.GetProperty("error").GetProperty("code").GetString());

        // Checked after both kinds of input, since the log covers the whole run: a 400 reply alone
        // would not show that the server logged a failure on the way.
        Assert.DoesNotContain("request failed", b.Log.ToString());
        // The account is untouched and the API still serves it.
        (await b.PostAsync("api/statistics/update", new { playerId = p.Id, statistics = new[] { new { name = "xpPlayer", value = 3 } } }, p.Session)).Ok();
    }
}
