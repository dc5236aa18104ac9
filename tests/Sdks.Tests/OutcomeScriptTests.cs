using System.Text.Json.Nodes;
using HotBag.Sdks.Outcomes;
using HotBag.Sdks.Screens;

namespace HotBag.Sdks.Tests;

public sealed class OutcomeScriptTests
{
    /// <summary>
    /// The cast demands a JSON object at the root; an array would fail here, before the script
    /// parser sees it.
    /// </summary>
    private static SdkOutcomes Parse(string json) => SdkOutcomes.Parse((JsonObject)JsonNode.Parse(json)!);

    [Fact]
    public void Without_a_script_every_request_succeeds()
    {
        var o = new SdkOutcomes();
        // Null means that no error is scripted, so the store starts normally.
        Assert.Null(o.StoreStart.Next());
        Assert.Equal(LoginAnswer.ChooseFirst, o.Login.Next());
        Assert.Equal(500, o.AgeCheck.Next());
        Assert.True(o.PermissionPrompt.Next());
        Assert.Equal(AdLoadOutcome.Cached, o.AdLoad.Next());
        Assert.Equal(AdPlayOutcome.Watch, o.AdPlay.Next());
    }

    [Fact]
    public void A_list_gives_one_answer_per_request_and_its_last_one_repeats()
    {
        var o = Parse("""{ "store": { "login": ["cancel", { "choose": 1 }, { "error": 80010, "message": "down" }] }, "antiAddiction": { "ageCheck": [1030, 500] } }""");
        Assert.True(o.Login.Next().Cancelled);
        Assert.Equal(1, o.Login.Next().AccountIndex);
        Assert.Equal(new ScriptedError(80010, "down"), o.Login.Next().Error);
        // The list has three entries and this is the fourth request, so the third entry is given
        // again. The comparison with a new ScriptedError relies on equality by value.
        Assert.Equal(new ScriptedError(80010, "down"), o.Login.Next().Error);
        Assert.Equal([1030, 500, 500], new[] { o.AgeCheck.Next(), o.AgeCheck.Next(), o.AgeCheck.Next() });
    }

    /// <summary>
    /// Each row holds one mistake and the part of the message that must locate it, by dotted path
    /// and, inside a list, by index. In the last row the skip time of 4 exceeds the video's 3
    /// seconds, and the message repeats that limit.
    /// </summary>
    [Theory]
    [InlineData("""{ "stores": {} }""", "unknown member stores")]
    [InlineData("""{ "store": { "logn": "cancel" } }""", "unknown member store.logn")]
    [InlineData("""{ "store": { "login": "maybe" } }""", "store.login must be")]
    [InlineData("""{ "store": { "login": [] } }""", "store.login must not be an empty list")]
    [InlineData("""{ "ads": { "load": { "message": "no code" } } }""", "ads.load.error must give the error code")]
    [InlineData("""{ "ads": { "play": { "events": ["dance"] } } }""", "ads.play.events[0]")]
    [InlineData("""{ "ads": { "play": { "events": [{ "verify": "yes" }] } } }""", "ads.play.events[0].verify must be true or false")]
    [InlineData("""{ "permissions": { "prompt": "maybe" } }""", "permissions.prompt must be \"allow\" or \"refuse\"")]
    [InlineData("""{ "antiAddiction": { "ageCheck": "500" } }""", "antiAddiction.ageCheck must be a 32-bit integer")]
    [InlineData("""{ "gameBox": { "notifications": { "code": 100 } } }""", "gameBox.notifications must be a list")]
    [InlineData("""{ "antiAddiction": { "choices": [] } }""", "antiAddiction.choices must offer at least one answer")]
    [InlineData("""{ "antiAddiction": { "choices": [{ "label": "adult" }] } }""", "antiAddiction.choices[0] must give a label and a code")]
    [InlineData("""{ "ads": { "videoSeconds": 0 } }""", "ads.videoSeconds must be at least 1")]
    [InlineData("""{ "ads": { "videoSeconds": 3, "skipAfterSeconds": 4 } }""", "ads.skipAfterSeconds must be from 0 to ads.videoSeconds (3)")]
    public void A_mistake_is_an_error_that_names_its_place(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => Parse(json));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_screens_the_script_answers_are_those_whose_answer_it_gives()
    {
        Assert.Empty(new SdkOutcomes().ScriptedScreens);
        // Accounts, the age limit, granted permissions and the load result are settings or answers
        // without a screen, so none of them marks a screen as scripted.
        Assert.Empty(Parse("""{ "store": { "accounts": [] }, "antiAddiction": { "ageLimit": 8 }, "permissions": { "granted": [] }, "ads": { "load": "cached" } }""").ScriptedScreens);

        var o = Parse("""{ "store": { "login": "choose" }, "antiAddiction": { "ageCheck": 500 }, "permissions": { "prompt": "allow" }, "ads": { "play": "watch" } }""");
        // Order sorts by the enum's numeric value, so the expected list must follow ScreenKind's
        // numbering, not the order of members in the script.
        Assert.Equal([ScreenKind.StoreLogin, ScreenKind.AgePrompt, ScreenKind.PermissionPrompt, ScreenKind.RewardVideo], o.ScriptedScreens.Order());
    }

    [Fact]
    public void The_video_length_skip_time_and_age_choices_have_defaults_and_may_be_scripted()
    {
        var defaults = new SdkOutcomes();
        Assert.Equal((TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(2)), (defaults.VideoLength, defaults.SkipAfter));
        Assert.Equal([500, 1030, 1050, 9002], defaults.AgeChoices.Select(c => c.Code));

        var o = Parse("""{ "ads": { "videoSeconds": 1 }, "antiAddiction": { "choices": [{ "label": "成年", "code": 500 }] } }""");
        // Only the length is scripted here. The default skip time of 2 seconds would lie beyond
        // the 1-second video, so it comes down to 1.
        Assert.Equal((TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1)), (o.VideoLength, o.SkipAfter));
        // A scripted list replaces the four default choices instead of adding to them.
        Assert.Equal([new AgeChoice("成年", 500)], o.AgeChoices);
    }

    [Fact]
    public void A_file_may_carry_comments_and_its_errors_name_the_file()
    {
        var folder = Directory.CreateTempSubdirectory("hotbag-outcomes-").FullName;
        try
        {
            var good = Path.Combine(folder, "good.json");
            // The text has a line comment, ended by the \n, and two trailing commas. Strict JSON
            // forbids both, so this passes only while Load reads leniently.
            File.WriteAllText(good, "{ // rehearse a refusal\n \"permissions\": { \"prompt\": \"refuse\", }, }");
            Assert.False(SdkOutcomes.Load(good).PermissionPrompt.Next());

            var bad = Path.Combine(folder, "bad.json");
            // The text stops where a value is due, which makes it a syntax error; the next file is
            // valid JSON with a value of the wrong type. The two give different messages, but both
            // start from the file name.
            File.WriteAllText(bad, "{ \"store\": ");
            Assert.Contains("bad.json: not valid JSON", Assert.Throws<InvalidDataException>(() => SdkOutcomes.Load(bad)).Message, StringComparison.Ordinal);

            var wrong = Path.Combine(folder, "wrong.json");
            File.WriteAllText(wrong, """{ "ads": { "ready": 1 } }""");
            Assert.Contains("wrong.json: ads.ready must be true or false", Assert.Throws<InvalidDataException>(() => SdkOutcomes.Load(wrong)).Message, StringComparison.Ordinal);

            var missing = Path.Combine(folder, "missing.json");
            Assert.Contains(missing, Assert.Throws<FileNotFoundException>(() => SdkOutcomes.Load(missing)).Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_example_in_the_guide_is_a_valid_script()
    {
        // The guide is read from the repository, so editing its first json block can break this
        // test.
        var guide = File.ReadAllText(Path.Combine(Repository.Root, "docs", "sdk-outcomes.md"));
        var start = guide.IndexOf("```json", StringComparison.Ordinal) + "```json".Length;
        // The search begins after the opening fence; from the top of the text it would find that
        // same fence again.
        var end = guide.IndexOf("```", start, StringComparison.Ordinal);
        var o = Parse(guide[start..end]);

        Assert.True(o.Login.Next().Cancelled);
        Assert.False(o.PermissionPrompt.Next());
        // Items looks at an entry by position without drawing the ones before it, unlike Next.
        Assert.Equal(new ScriptedError(40001, "no fill"), o.AdLoad.Items[1].Error);
        Assert.Equal(3, o.AdPlay.Items[2].Events!.Count);
    }
}
