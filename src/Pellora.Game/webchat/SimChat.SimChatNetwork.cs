using System.Collections;
using System.Globalization;
using Pellora.Engine;

namespace Pellora.WebChat;

public partial class SimChat
{
    /// <summary>
    /// The chat's network layer: posts lines to "add.php" and polls "getChat.php" for lines newer than the newest
    /// one it has seen. The room key is class-wide: every chat object of the process talks in the same room.
    /// </summary>
    public class SimChatNetwork
    {
        /// <summary>The line separator of a poll's answer.</summary>
        public static readonly string[] splt = ["\r\n"];

        private static readonly EngineLocal<string> Key = new(static () => "");
        private static readonly EngineLocal<string[]> Senders = new(static () => []);
        private static readonly EngineLocal<string?> Url = new(static () => null);

        /// <summary>The newest stamp received.</summary>
        public long latest;

        /// <summary>The batch parsed last.</summary>
        public List<SimpleMessage> receiveMessages = [];

        /// <summary>The screen object that runs the requests; they end with it.</summary>
        public Component? mb;

        public string name = "nobody";

        public Action<List<SimpleMessage>>? outMessageFunk;
        public bool outputFunction;
        public Action<string[]>? receiveSenderNames;
        public bool senderFunctionSet;

        private bool polling;

        public SimChatNetwork(string roomKey, Component host, string senderName)
        {
            key = roomKey;
            mb = host;
            name = senderName;
        }

        /// <summary>The chat service's base address, ending in "/": the quiz server's "webchat/" unless set.</summary>
        public static string url
        {
            get => Url.Value ?? AppConfig.Instance.serverUrl + "webchat/";
            set => Url.Value = value;
        }

        /// <summary>The room every chat object of the process talks in.</summary>
        public static string key
        {
            get => Key.Value;
            set => Key.Value = value ?? "";
        }

        /// <summary>The sender names received last.</summary>
        public static string[] senders
        {
            get => Senders.Value;
            set => Senders.Value = value ?? [];
        }

        public void setMessageOutput(Action<List<SimpleMessage>> output)
        {
            outMessageFunk = output;
            outputFunction = true;
        }

        public void setSenderOutput(Action<string[]> output)
        {
            receiveSenderNames = output;
            senderFunctionSet = true;
        }

        /// <summary>Waits <paramref name="delay"/> seconds (none when 0 or less) and polls once; a poll already under way is not doubled.</summary>
        public void getNewMessages(float delay)
        {
            if (polling || mb is not { IsAlive: true } host)
            {
                return;
            }

            polling = true;
            host.StartRoutine(Poll(delay));
        }

        /// <summary>Posts a line under this client's name; it comes back through polling.</summary>
        public void sendMessage(string text)
        {
            if (mb is not { IsAlive: true } host)
            {
                return;
            }

            host.Engine.GetService<WebService>().PostForm(url + "add.php", [new("id", key), new("msg", text ?? ""), new("sndr", name)]);
        }

        /// <summary>Moves to another room: from its first line on, with no sender names yet.</summary>
        public void changeIdentifier(string roomKey)
        {
            latest = 0;
            key = roomKey;
            senders = [];
        }

        /// <summary>The messages of a poll's answer, in order; pieces that are not a message's three fields are skipped.</summary>
        public static List<SimpleMessage> parse(string? answer)
        {
            var batch = new List<SimpleMessage>();
            foreach (var piece in (answer ?? "").Split(splt, StringSplitOptions.RemoveEmptyEntries))
            {
                if (SimpleMessage.Parse(piece) is { } message)
                {
                    batch.Add(message);
                }
            }

            return batch;
        }

        /// <summary>Hands an answer to its handler: a batch of messages, or a comma-separated list of sender names.</summary>
        public void receive(object? answer)
        {
            switch (answer)
            {
                case List<SimpleMessage> batch:
                    receiveMessages = batch;
                    // Only a real stamp moves the mark on: a line without one must not make the next poll start over.
                    if (batch.Count > 0 && batch[^1].time > latest)
                    {
                        latest = batch[^1].time;
                    }

                    if (outputFunction)
                    {
                        outMessageFunk?.Invoke(batch);
                    }

                    break;
                case string names:
                    senders = names.Split(',', StringSplitOptions.RemoveEmptyEntries);
                    if (senderFunctionSet)
                    {
                        receiveSenderNames?.Invoke(senders);
                    }

                    break;
                default:
                    Log.Error("Recieved Something Else");
                    break;
            }
        }

        private IEnumerator Poll(float delay)
        {
            if (delay > 0f)
            {
                yield return new WaitForSeconds(delay);
            }

            var host = mb!;
            var request = host.Engine.GetService<WebService>().PostForm(url + "getChat.php",
                [new("id", key), new("tm", latest.ToString(CultureInfo.InvariantCulture))]);
            yield return request;
            polling = false;
            receive(parse(request.IsSuccess ? request.Text : request.Error));
        }
    }
}
