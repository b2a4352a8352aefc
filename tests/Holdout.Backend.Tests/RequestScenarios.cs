/*
 * Sends a run of malformed, mistitled and oversized requests to one backend, then registers a
 * player and reads the health and metrics endpoints to show that the same server still works and
 * counted what it refused.
 */
namespace Holdout.Backend.Tests;

public static class RequestScenarios
{
    [Scenario]
    public static async Task BadRequestsGetClearErrorsAndServiceGoesOn(TestBackend b)
    {
        (await b.PostAsync("api/login", "{\"userName\": \"x\", ")).Refused(400, "InvalidRequest");
        (await b.PostAsync("api/login", "[1, 2]")).Refused(400, "InvalidRequest");
        (await b.PostAsync("api/login", "\"text\"")).Refused(400, "InvalidRequest");
        (await b.PostAsync("api/login", new { userName = "x", password = "yyyyyy" }, title: null)).Refused(400, "MissingTitleId");
        (await b.PostAsync("api/login", new { userName = "x", password = "yyyyyy" }, title: "OTHER")).Refused(400, "UnknownTitle");
        (await b.PostAsync("api/nothing-here", new { })).Refused(404, "NotFound");
        // The body is a little over 70,000 characters. Any status from 400 to 413 passes, so the
        // size limit may answer before or after the JSON is read.
        var huge = "{\"userName\":\"" + new string('a', 70_000) + "\",\"password\":\"secret1\"}";
        Assert.InRange((await b.PostAsync("api/register", huge)).Status, 400, 413);
        // Deeply nested input is refused, not followed.
        (await b.PostAsync("api/login", new string('[', 100) + new string(']', 100))).Refused(400, "InvalidRequest");

        var p = await b.RegisterAsync("survivor");
        Assert.Equal(200, (int)(await b.Http.GetAsync("health")).StatusCode);
        var metrics = System.Text.Json.JsonDocument.Parse(await b.Http.GetStringAsync("metrics")).RootElement;
        // Eight refused posts and the registration make nine requests. The bounds are minimums
        // because the health and metrics calls may be counted too.
        Assert.True(metrics.GetProperty("requests").GetInt64() >= 9);
        Assert.True(metrics.GetProperty("failures").GetInt64() >= 8);
        // No login above succeeded, so the one login counted here comes from the registration,
        // which also returns a session.
        Assert.Equal(1, metrics.GetProperty("logins").GetInt64());
        Assert.NotEmpty(p.Id);
    }
}
