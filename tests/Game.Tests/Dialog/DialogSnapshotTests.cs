/*
 * Checks the JSON state that the runtime builds for the dialog, the inventory and the documents.
 * The constructor registers the two snapshot sources on top of the base fixture; each test then
 * drives the live objects and reads the members back through Runtime.BuildState(). A built state
 * is read as it was at the call, so the dialog test builds one before the conversation and another
 * after it.
 */
using System.Text.Json.Nodes;
using Nightfall.Engine.Scene;
using Nightfall.Game.Dialog;
using Nightfall.Game.Inventory;

namespace Nightfall.Game.Tests.Dialog;

public class StateSnapshotTests : DialogTest, IClassFixture<DialogContent>
{
    public StateSnapshotTests(DialogContent content) : base(content)
    {
        DialogStateSnapshot.Register();
        InventoryStateSnapshot.Register();
    }

    [Fact]
    public void The_dialog_member_tells_the_line_its_speaker_the_answers_and_the_conversation()
    {
        var idle = Runtime.BuildState()["dialog"]!;
        Assert.False((bool)idle["visible"]!);
        // The JSON indexer answers null both for a missing member and for a JSON null, so this
        // line accepts either form.
        Assert.Null(idle["conversation"]);

        Dm.RunDialogFile("BadOut");
        Frames(1);
        var state = Runtime.BuildState()["dialog"]!;
        Assert.Equal("dialog_2", (string?)state["key"]);
        Assert.Equal("dialog_information", (string?)state["author"]);
        Assert.Equal("line 2", (string?)state["text"]);
        Assert.True((bool)state["visible"]!);
        Assert.Equal(new[] { "dialog_2_3", "dialog_2_99" }, state["answers"]!.AsArray().Select(a => (string?)a));
        Assert.Equal("BadOut", (string?)state["conversation"]!["dialog"]);
        Assert.Equal(2, (int)state["conversation"]!["node"]!);
        Assert.Equal("Question", (string?)state["conversation"]!["type"]);
    }

    [Fact]
    public void The_inventory_and_documents_members_list_storage_in_order()
    {
        var doc = new PlayerItemData { Name = "Document", ItemName = "Document" };
        // The manager gets the same instance that is stored below, because the inventory tells
        // items apart by identity; the two units of it become the held count of 2.
        Manager.m_DocItem = doc;
        var inventory = new SceneObject("Inventory").AddComponent<PlayerInventory>();
        var key = new PlayerItemData { Name = "Key_Bedroom", ItemName = "BedroomKey" };
        inventory.AddItem(key);
        inventory.AddItem(doc);
        inventory.AddItem(doc);
        inventory.SelectItemRect(doc);
        inventory.ActiveItemName = "Camera";
        var state = Runtime.BuildState();
        var inv = state["inventory"]!;
        // Comparing the whole JSON text also pins the order of entries and properties. The key was
        // added first and so leads; 1 key and 2 documents give the total of 3.
        Assert.Equal("""[{"asset":"Key_Bedroom","itemName":"BedroomKey","count":1},{"asset":"Document","itemName":"Document","count":2}]""",
            inv["items"]!.ToJsonString());
        Assert.Equal(3, (int)inv["total"]!);
        Assert.Equal("Document", (string?)inv["selected"]);
        Assert.Equal("Camera", (string?)inv["activeItemName"]);
        Assert.Equal("""{"held":2,"needed":7}""", state["documents"]!.ToJsonString());
    }
}
