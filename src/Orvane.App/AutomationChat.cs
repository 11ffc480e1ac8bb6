using System.Globalization;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// The automation's chat commands (see <see cref="AutomationHost"/>):
/// <code>
/// chat say TEXT               → the venue chat's input gets TEXT and is sent: @chat sent, or @chat kept TEXT-LEFT-IN-THE-INPUT
/// chat mode everyone|friends  → @chat mode everyone|friends
/// chat panel on|off           → @chat panel on|off  (the on/off toggle, as clicked)
/// chat lines                  → @chat lines SHOWN-SINCE-CLEAR BADGE | NAME TIME : TEXT @ OPACITY | …  (oldest first)
/// channels                    → opens the Chat tab: @channels ROW;ROW;…  (once the list is filled)
/// channel open CHANNELID      → a click on that channel's row; each answer shown: @channel ID ANSWERS | NAME : TEXT | …  (newest first)
/// channel say TEXT            → the channel's input gets TEXT and is sent: @channel sent, or @channel kept TEXT-LEFT-IN-THE-INPUT
/// events: @chat-received ID MESSAGE (a venue chat line that reached the socket)
/// </code>
/// </summary>
static class AutomationChat
{
    public static void Run(Component driver, string[] parts, string command)
    {
        var rest = command.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
        switch (parts[0], parts.Length > 1 ? parts[1] : "")
        {
            case ("chat", "say"): Say(rest.Length > 2 ? rest[2] : ""); break;
            case ("chat", "mode"):
                var chat = Chat.instance!;
                if (chat.IsPublic != (parts[2] == "everyone")) chat.SwitchChatMode();
                AutomationHost.Say("chat mode " + (chat.IsPublic ? "everyone" : "friends"));
                break;
            case ("chat", "panel"):
                Chat.instance!.toggle!.IsOn = parts[2] == "on";
                AutomationHost.Say("chat panel " + (Chat.instance.IsPanelShown ? "on" : "off"));
                break;
            case ("chat", "lines"): AutomationHost.Say("chat lines " + Lines()); break;
            case ("channels", _): driver.StartRoutine(OpenChannels()); break;
            case ("channel", "open"): OpenChannel(parts[2]); break;
            case ("channel", "say"):
                var messages = ChatChannelMessages.instance!;
                UserMessage.instance?.Close();
                messages.input!.Text = rest.Length > 2 ? rest[2] : "";
                messages.Send();
                AutomationHost.Say(messages.input.Text == "" && !Refused() ? "channel sent" : "channel kept " + messages.input.Text);
                break;
            default: AutomationHost.Say("unknown " + command); break;
        }
    }

    static void Say(string text)
    {
        var chat = Chat.instance!;
        UserMessage.instance?.Close();
        chat.input!.Text = text;
        chat.Send();
        AutomationHost.Say(chat.input.Text == "" && !Refused() ? "chat sent" : "chat kept " + chat.input.Text);
    }

    /// <summary>A refusal shows the message dialog at once (an empty text leaves no text behind to tell by).</summary>
    static bool Refused() => UserMessage.instance is { IsShown: true };

    static string Lines()
    {
        var chat = Chat.instance!;
        var badge = SceneObject.FindFirst<ChatNotification>()?.Shown ?? "";
        var lines = chat.messages.Select(m => (m.smallLine?.Value ?? "") + " : " + (m.messageLine?.Value ?? "") + " @ "
                                              + m.Alpha.ToString("0.###", CultureInfo.InvariantCulture));
        return chat.messageCount + " " + (badge == "" ? "-" : badge) + string.Concat(lines.Select(l => " | " + l));
    }

    static System.Collections.IEnumerator OpenChannels()
    {
        var list = ChatChannelsList.instance!;
        list.channelsList.Clear();
        MetaGameUI.instance!.OpenChannels();
        while (list.list is { } rows && (rows.Rows.Count == 0 || rows.Rows.Count != list.channelsList.Count)) yield return null;
        AutomationHost.Say("channels " + string.Join(";", list.list!.Rows.Select(r => r.Text(0).Value)));
    }

    static void OpenChannel(string id)
    {
        var list = ChatChannelsList.instance!;
        int index = list.channelsList.FindIndex(c => c.id == id);
        var messages = ChatChannelMessages.instance!;
        messages.Filled = () => AutomationHost.Say("channel " + messages.channelId + " " + messages.AnswersShown
            + string.Concat(NPCs.openChatMessages.Select(m => " | " + m.userName + " : " + m.userMessage)));
        list.list!.Rows[index].Button(0).Click();
    }
}
