/*
 * Checks the lookups and edits of a dialog graph held as plain lists of nodes and links. The query
 * tests build small graphs in memory through C, Data and Parse, call a DialogData method and
 * compare ids or links, so list order is part of what they pin down. Two further classes run on
 * GameTest: one samples generated ids, the other loads the example graph and follows its nodes and
 * links to the text keys that must exist in both languages.
 */
using Nightfall.Engine.Scene;
using Nightfall.Game.Dialog;
using Nightfall.Game.Localization;

namespace Nightfall.Game.Tests.Dialog;

public class DialogDataQueryTests
{
    /// <summary>
    /// In is the node a link leaves and Out the node it enters, so C(2, 3) reads as an arrow from 2
    /// to 3.
    /// </summary>
    private static DialogConnection C(int from, int to, bool hidden = false) => new() { In = from, Out = to, Hidden = hidden };

    private static DialogData Data(int[] ids, params DialogConnection[] links)
        => new() { nodes = ids.Select(id => new DialogNode { ID = id }).ToList(), connections = links.ToList() };

    // Node asked, links → the next node found (null: none).
    [Theory]
    [InlineData(1, null)]     // no link leaves node 1
    [InlineData(2, 3)]        // the first leaving link decides
    [InlineData(3, null)]     // its first leaving link enters a node that does not exist
    [InlineData(9, null)]
    public void The_next_node_is_where_the_first_leaving_link_goes(int from, int? next)
    {
        // Node 3 has a usable second link to 1, yet its first goes to 42, which has no node, so
        // the result is null and the search does not move on.
        var d = Data([1, 2, 3], C(2, 3), C(2, 1), C(3, 42), C(3, 1));
        Assert.Equal(next, d.GetNextNode(from)?.ID);
    }

    [Fact]
    public void The_first_node_with_an_id_is_the_one_found()
    {
        var d = new DialogData { nodes = [new() { ID = 5, Author = "first" }, new() { ID = 5, Author = "second" }] };
        Assert.Equal("first", d.GetNode(5)!.Author);
        Assert.Null(d.GetNode(6));
    }

    // Node → hidden as decided by the first link that enters it; true when none enters.
    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(1, true)]
    public void A_node_is_hidden_by_the_first_link_that_enters_it(int id, bool hidden)
    {
        // Node 2 is entered by the hidden 1>2 before the open 3>2 and counts as hidden; node 3
        // meets the open 2>3 first. Reordering this list changes the expected values.
        var d = Data([1, 2, 3], C(1, 2, hidden: true), C(3, 2, hidden: false), C(2, 3, hidden: false), C(1, 3, hidden: true));
        Assert.Equal(hidden, d.NodeIsHidden(id));
    }

    [Fact]
    public void A_nodes_links_are_listed_in_order_and_read_when_iterated()
    {
        var d = Data([1, 2, 3], C(1, 3), C(2, 1), C(1, 2));
        var links = d.GetNodeConnections(1);
        // Added after the query was made and still listed below, because the links are filtered
        // during iteration; a copied list would give just 3, 2.
        d.connections.Add(C(1, 1));
        Assert.Equal(new[] { 3, 2, 1 }, links.Select(c => c.Out));
        Assert.Equal(3, d.GetCountConnections(1));
        Assert.Equal(0, d.GetCountConnections(3));
    }

    // Links before (In>Out, -1 = pending), node clicked → links after; the result is always false.
    [Theory]
    [InlineData("5>-1", 5, "5>-1")]                 // the pending link leaves the node itself
    [InlineData("1>5 1>-1", 5, "1>5 1>-1")]         // the same two nodes are linked already
    [InlineData("1>2 1>-1", 5, "1>2 1>5")]
    [InlineData("3>-1 4>-1", 5, "3>5 4>-1")]        // only the first pending link counts
    [InlineData("3>4", 5, "3>4")]                   // nothing pending
    public void Ending_a_drawn_link_on_a_node(string before, int node, string after)
    {
        var d = new DialogData { connections = Parse(before) };
        Assert.False(d.SetOutConnection(node));
        Assert.Equal(after, string.Join(' ', d.connections.Select(c => $"{c.In}>{c.Out}")));
    }

    /// <summary>
    /// Splits on spaces, then on '&gt;', so "1&gt;-1" parses to a link whose Out is -1, the mark of
    /// a pending link.
    /// </summary>
    private static List<DialogConnection> Parse(string links) => links.Split(' ').Select(l => l.Split('>')).Select(p => C(int.Parse(p[0]), int.Parse(p[1]))).ToList();

    [Fact]
    public void Removing_a_node_removes_its_links_both_ways_and_keeps_the_rest_in_order()
    {
        // Node 3 is the end of 2>3 and the start of 3>1 and 3>4, so these three go.
        var d = new DialogData { connections = Parse("1>2 2>3 3>1 4>5 3>4 5>6") };
        d.RemoveConnectionByNode(3);
        Assert.Equal("1>2 4>5 5>6", string.Join(' ', d.connections.Select(c => $"{c.In}>{c.Out}")));
    }

    [Fact]
    public void New_records_have_the_authoring_defaults()
    {
        var (d, n, c) = (new DialogData(), new DialogNode(), new DialogConnection());
        Assert.Equal(("Dialog_1", 0, 0), (d.Name, d.nodes.Count, d.connections.Count));
        Assert.Equal((1, "dialog_text_1", "", EDialogNodeType.Text), (n.ID, n.Text, n.Author, n.Type));
        Assert.Equal(("dialog_text_1", -1, -1, false, 0), (c.Text, c.In, c.Out, c.Hidden, c.Sort));
        // Graph files store the node type as a number, so renumbering the enum would change what
        // saved graphs mean.
        Assert.Equal((1, 2), ((int)EDialogNodeType.Text, (int)EDialogNodeType.Question));
    }
}

public class DialogDataIdTests : GameTest
{
    [Fact]
    public void Generated_ids_have_five_digits()
    {
        var ids = Enumerable.Range(0, 2000).Select(_ => DialogData.GenerateID()).ToList();
        // InRange includes both ends. An even draw from these 89,999 values repeats about 22 times
        // in 2000, so the limit of 1900 distinct ids leaves ample room for chance.
        Assert.All(ids, id => Assert.InRange(id, 10000, 99998));
        Assert.True(ids.Distinct().Count() > 1900);
    }
}

/// <summary>The example graph shipped with the game runs with its texts in both languages.</summary>
public class ExampleDialogTests : GameTest
{
    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public void The_example_graph_loads_and_every_key_it_shows_has_a_text(string code)
    {
        var loc = new SceneObject("Localization").AddComponent<LocalizationManager>();
        loc.MSetLanguage(code);
        var d = DialogData.Load("Example");
        Assert.NotNull(d);
        Assert.Equal(10001, d.nodes[0].ID);
        // A node's line is looked up by its id, an answer by both ends of its link, and a speaker
        // by the author key, which may be empty and is then left out.
        var keys = d.nodes.Select(n => $"dialog_{n.ID}")
            .Concat(d.nodes.Where(n => n.Type == EDialogNodeType.Question).SelectMany(n => d.GetNodeConnections(n.ID)).Select(c => $"dialog_{c.In}_{c.Out}"))
            .Concat(d.nodes.Select(n => n.Author).Where(a => a.Length > 0));
        foreach (var key in keys) Assert.True(loc.MGetLocalizedValueSize(key) > 0, key);
        Assert.All(d.connections, c => Assert.NotNull(d.GetNode(c.Out)));
    }
}
