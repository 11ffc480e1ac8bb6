namespace Orvane.App;

/// <summary>The actions of room messages. They travel by name in "action"; the numbers stay local.</summary>
public enum Actions
{
    none = 0,
    checkin = 1,
    checkout = 2,
    venuedata = 3,
    sendmessage = 4,
    sendposition = 5,
    sendgesture = 6,
    sendvoicemessage = 7,
    sendinvites = 8,
}
