/*
 * Drives the content editor's scene by taps and form fields, and calls its admin client directly,
 * while a scripted server answers and records the requests. A test scripts server.Respond before
 * the step that sends, then pumps the client with RunSeconds or RunUntil until a callback, status
 * or row has changed. Only after that does it read the screen and the recorded requests. The
 * local-forms test works the other way round: it saves into the static local data and checks that
 * no topic or question request went out.
 */
using System.Security.Cryptography;
using System.Text;
using Pellora.Administrator;
using Pellora.Auth;
using Pellora.Engine.UI;
using Pellora.Game.Tests.Server;

namespace Pellora.Game.Tests.Admin;

/// <summary>The editor's screens and its client against a scripted quiz server.</summary>
public sealed class ContentEditorScreenTests : IDisposable
{
    private const string Root = AdministratorScene.NAME;
    private const string Token = "administrator-token";

    private readonly ScriptedServer server = new();
    private readonly TempFolder folder = new();
    private readonly ClientHost client;

    public ContentEditorScreenTests()
    {
        client = new ClientHost(server.BaseAddress, folder.Path);
        // The token is static state, not an argument of the client, and the signing test looks for
        // this same value in the request and its hash.
        AuthManager.Token = Token;
    }

    /// <summary>
    /// The client goes first, as it talks to the server and was given the folder.
    /// </summary>
    public void Dispose()
    {
        client.Dispose();
        server.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Builds a question list reply, so Questions(3, 4) yields ids 3 and 4. Each question points at
    /// topic 15, which has to exist in GeneralDataJson for its row to show a topic name. Doubled
    /// braces are literal braces inside the interpolated string.
    /// </summary>
    private static string Questions(params int[] ids) => "{\"questions\":[" + string.Join(",", ids.Select(id =>
        $"{{\"id\":{id},\"topicId\":15,\"body\":\"Question {id}\",\"answers\":[{{\"id\":0,\"body\":\"a\"}},{{\"id\":1,\"body\":\"b\"}}],\"correctAnswer\":1}}")) + "]}";

    private const string GeneralDataJson = "{\"data\":{\"topics\":[{\"id\":15,\"name\":\"New songs\",\"language\":\"en\"}],\"settings\":{}}}";

    private T Component<T>(string path)
        where T : Pellora.Engine.Component => client.Host.Get(path).GetComponent<T>()!;

    /// <summary>
    /// Ends on the server panel, with half a second of frames before and after the tap. The panel
    /// starts its connection check without a further tap, so server.Respond has to be scripted
    /// before this call.
    /// </summary>
    private void OpenServerContent()
    {
        client.Host.LoadScene(Root);
        client.RunSeconds(0.5);
        Assert.True(client.Host.Tap(Root + "/MainMenuPanel/Card/ButtonServer"));
        client.RunSeconds(0.5);
    }

    [Fact]
    public void An_edit_goes_out_signed_with_the_order_in_drder_the_token_last_and_commas_as_at_signs()
    {
        AdminAPI.Ensure(client.Engine);
        server.Respond = _ => ScriptedAnswer.Json("{\"successStr\":\"true\"}");
        // Null means the callback has not run yet, which lets the wait below tell a pending answer
        // from a failed one.
        bool? succeeded = null;

        AdminAPI.EditQuestion(7, 15, "Who sings, and when?", "", 2, ["Kim, Dara", "B", "C", "D"], ["", "", "x.png", ""], (ok, res) => succeeded = ok && res!.Success);

        Assert.True(client.RunUntil(() => succeeded is not null));
        Assert.True(succeeded);
        var request = server.To("edit-question").Single();
        string[] keys = ["questionId", "topicId", "body", "imageUrl", "correctAnswer", "answersTexts", "answersImages", "token"];
        // The comparison is ordered: the signed fields come in exactly this sequence and the hash
        // follows them.
        Assert.Equal([.. keys, "hash"], request.Keys);
        // The header lists the signed fields in order and leaves out the hash, which cannot sign
        // itself.
        Assert.Equal(string.Join(",", keys), request.Header("drder"));
        Assert.Equal("", request.Header("order"));
        // The comma separates the answers, so one inside a text has to be replaced: "Kim, Dara"
        // left as it is would make five parts out of four.
        Assert.Equal("Kim@ Dara,B,C,D", request.Field("answersTexts"));
        // Empty images keep their places. Four slots give three commas, and the third slot still
        // belongs to the third answer.
        Assert.Equal(",,x.png,", request.Field("answersImages"));
        Assert.Equal(Token, request.Field("token"));
        // The signed text is the date header followed directly by the field values in drder order,
        // with no separator, so it starts with the date, then 7, then 15. Changing the order or a
        // value on one side only breaks the hash.
        var signed = request.Header("date") + string.Concat(keys.Select(request.Field));
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(signed))), request.Field("hash"));
    }

    [Fact]
    public void A_failed_check_keeps_the_server_only_buttons_off_even_after_a_later_success()
    {
        var checks = 0;
        // The counter moves only for check-connection, because && stops at another path. The first
        // check gets the 403, while later checks and other paths get the success reply.
        server.Respond = r => r.Path == "check-connection" && ++checks == 1
            ? ScriptedAnswer.Json("{\"error\":{\"id\":403,\"message\":\"This account may not edit the content.\"}}", 403)
            : ScriptedAnswer.Json("{\"statusStr\":\"true\"}");
        OpenServerContent();
        var panel = Component<ServerSettingsUI>(Root + "/ServerSettingsPanel");
        Assert.True(client.RunUntil(() => panel.Status == ServerStatus.Failed));
        // Read while the status is still Failed, since the save below changes it. The assertion
        // further down shows that the topics button stays usable during a failure.
        var failedTopics = Component<Button>(Root + "/ServerSettingsPanel/Card/ButtonTopics").Interactable;
        Assert.Contains("This account may not edit the content.", client.Host.VisibleTexts(Root + "/ServerSettingsPanel"));

        // Saving starts the second check, which the script answers with success.
        Assert.True(client.Host.Tap(Root + "/ServerSettingsPanel/Card/ButtonSave"));
        Assert.True(client.RunUntil(() => panel.Status == ServerStatus.Success));

        Assert.True(failedTopics);
        Assert.True(Component<Button>(Root + "/ServerSettingsPanel/Card/ButtonTopics").Interactable);
        // The status now reads Success, yet this button stays off: the earlier failure sticks to
        // the panel.
        Assert.False(Component<Button>(Root + "/ServerSettingsPanel/Card/ButtonGameSettings").Interactable);
        Assert.Equal("Success", Component<Label>(Root + "/ServerSettingsPanel/Card/Status/StatusValue").Text);
    }

    [Fact]
    public void A_removed_row_goes_only_when_the_server_names_its_id()
    {
        // Both replies report success, but the first names id 99 although row 3 was asked for.
        // Only the second, which names 3, may remove the row.
        var removeAnswers = new Queue<string>(["{\"successStr\":\"true\",\"removedItemId\":99}", "{\"successStr\":\"true\",\"removedItemId\":3}"]);
        server.Respond = r => r.Path switch
        {
            "check-connection" => ScriptedAnswer.Json("{\"statusStr\":\"true\"}"),
            "get-general-data" => ScriptedAnswer.Json(GeneralDataJson),
            "get-questions-list" => ScriptedAnswer.Json(Questions(3, 4)),
            "remove-question" => ScriptedAnswer.Json(removeAnswers.Dequeue()),
            _ => ScriptedAnswer.Json("{}", 404),
        };
        OpenServerContent();
        Assert.True(client.RunUntil(() => Component<ServerSettingsUI>(Root + "/ServerSettingsPanel").Status == ServerStatus.Success));
        Assert.True(client.Host.Tap(Root + "/ServerSettingsPanel/Card/ButtonQuestions"));
        var layout = Root + "/EditQuestionsPanel/Card/List/Layout";
        Assert.True(client.RunUntil(() => client.Host.Get(layout).Children.Count(c => c.ActiveSelf) == 2));
        Assert.Contains("#3 New songs", client.Host.VisibleTexts(layout));

        // Looks the row up by its object name on each call, so the second click works on whatever
        // row is there after the first answer.
        QuestionsListItem Row(int id) => client.Host.Get(layout + "/Question" + id).GetComponent<QuestionsListItem>()!;
        Assert.True(Row(3).removeButton!.Click());
        // Waiting for the request alone would prove only that it was sent. The hidden loader shows
        // that the answer was handled too, so the row found next really survived it.
        Assert.True(client.RunUntil(() => server.To("remove-question").Count == 1 && !client.Host.Get(Root + "/Loader").ActiveSelf));
        Assert.NotNull(client.Engine.Find(layout + "/Question3"));

        Assert.True(Row(3).removeButton!.Click());
        Assert.True(client.RunUntil(() => client.Engine.Find(layout + "/Question3") is null));
        Assert.NotNull(client.Engine.Find(layout + "/Question4"));
        Assert.True(AdminController.serverContentChanged);
        Assert.Equal(["3", "3"], server.To("remove-question").Select(r => r.Field("questionId")));
    }

    [Fact]
    public void The_local_forms_submit_only_what_can_be_saved()
    {
        client.Host.LoadScene(Root);
        client.RunSeconds(0.5);
        Assert.True(client.Host.Tap(Root + "/MainMenuPanel/Card/ButtonLocal"));
        client.RunSeconds(0.5);
        // Cleared before the question form opens, so that its dropdown has no topic to offer.
        Pellora.GeneralData.Instance = null;
        AdminUI.OpenQuestionEditor(null);
        client.RunSeconds(0.5);
        var question = Component<AddQuestionUI>(Root + "/AddQuestionPanel");
        foreach (var answer in question.answers)
        {
            answer.bodyText!.Text = "answer";
        }

        question.bodyTextField!.Text = "Which song?";
        Assert.Equal([AddQuestionUI.NO_TOPICS], Component<DropDown>(Root + "/AddQuestionPanel/Card/TopicsDropdown").Options);
        // The question and its answers have text by now, but without a topic the form still may
        // not be submitted.
        Assert.False(question.CanSubmit);

        AdminUI.OpenTopicEditor(null);
        client.RunSeconds(0.5);
        var topic = Component<AddTopicUI>(Root + "/AddTopicPanel");
        topic.topicNameField!.Text = "Wedding songs";
        Assert.False(topic.CanSubmit);
        // The tap itself reports false here, as a topic with a name but no image cannot be
        // submitted.
        Assert.False(client.Host.Tap(Root + "/AddTopicPanel/Card/ButtonSubmit"));
        topic.imageUrlField!.Text = "topic_1.png";
        Assert.True(client.Host.Tap(Root + "/AddTopicPanel/Card/ButtonSubmit"));
        Assert.Equal("Wedding songs", Assert.Single(Pellora.GeneralData.Topics).name);

        // Opened again now that a topic exists. The same panel component is reused, so the texts
        // are entered anew.
        AdminUI.OpenQuestionEditor(null);
        client.RunSeconds(0.5);
        foreach (var answer in question.answers)
        {
            answer.bodyText!.Text = "Kim, Dara";
        }

        question.bodyTextField!.Text = "Which song?";
        question.answers[2].rightAnswer!.IsOn = true;
        Assert.True(question.CanSubmit);
        Assert.True(client.Host.Tap(Root + "/AddQuestionPanel/Card/ButtonSubmit"));
        // A new question is appended, so the last entry is the one just submitted. Answer index 2
        // was switched on and comes back as correctAnswer 2.
        var added = LocalDataLoader.questionsData!.questions[^1];
        Assert.Equal(2, added.correctAnswer);
        // Local data keeps the comma; the at sign belongs only to the request form.
        Assert.Equal("Kim, Dara", added.answers[0].GetBody());
        Assert.DoesNotContain(server.Requests, r => r.Path.Contains("topic") || r.Path.Contains("question"));
    }
}
