/*
 * Answers the D-Bus calls that AT-SPI clients make on the application's root object and on the
 * nodes under it. HandleMethodAsync takes the bridge's current tree, turns the path into a node
 * (null stands for the root) and passes both to the handler of the called interface. A handler
 * switches on the member: it replies and returns true, or returns false with nothing sent, so that
 * HandleMethodAsync can send the unknown-method error. Because the tree is immutable and handed
 * down, one call is answered from one frame. Pressing and focusing go through the bridge, and the
 * single field written here is _applicationId, set by the registry and read back as a property.
 */
using System.Globalization;
using Lexiquill.Engine.Scene;
using Tmds.DBus.Protocol;

namespace Lexiquill.Engine.Accessibility.AtSpi;

// The calls clients make on the application and on each node, answered from the latest tree.
internal sealed partial class AtSpiAdapter
{
    private const string UnknownObject = "org.freedesktop.DBus.Error.UnknownObject";

    /// <inheritdoc/>
    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        var path = request.PathAsString ?? "";
        // Read once per call: a second read of Current could return a newer tree, in which the
        // node found here no longer exists or has other children.
        var tree = _bridge.Current;
        AccessibleNode? node = null;
        // For the root path node stays null, and the handlers below take a null node to mean the
        // application itself.
        if (path != RootPath)
        {
            // The prefix test has to come first, since AsSpan would throw on a path shorter than
            // the prefix, and this runs before the try block. NumberStyles.None takes digits
            // alone, so a rest of "12" looks up node 12, while "", "-1" and " 12" end in the
            // error.
            if (!path.StartsWith(NodePrefix, StringComparison.Ordinal)
                || !int.TryParse(path.AsSpan(NodePrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var id)
                || tree.Find(id) is not { } found)
            {
                // Also the answer for an id that was valid in an earlier tree: clients may keep a
                // path after its node has left the screen.
                context.ReplyError(UnknownObject, $"no accessible object at {path}");
                return default;
            }

            node = found;
        }

        try
        {
            // The guards keep a call from reaching a handler whose node lacks what it needs:
            // Action counts on CanPress, Text on a non-null text, Component on a node. They must
            // agree with Interfaces and PropertyNames, or a client is told of an interface that
            // then answers with an unknown-method error.
            var handled = request.InterfaceAsString switch
            {
                PropertiesInterface => Properties(context, tree, node),
                AccessibleInterface => Accessible(context, tree, node),
                ApplicationInterface when node is null => Application(context),
                ActionInterface when node is { CanPress: true } => Action(context, node),
                TextInterface when node?.Text is not null => Text(context, tree, node),
                ComponentInterface when node is not null => Component(context, tree, node),
                _ => false,
            };
            if (!handled)
            {
                context.ReplyUnknownMethodError();
            }
        }
        catch (Exception e) when (!context.ReplySent)
        {
            // Turns a failure, such as a body that cannot be read, into an error reply, so the
            // client is not left waiting. The filter lets the exception through once a reply has
            // gone out, because a call may be answered just once.
            context.ReplyError("org.freedesktop.DBus.Error.Failed", e.Message);
        }

        // The work is done synchronously, so the default, already completed ValueTask is returned.
        return default;
    }

    /// <summary>
    /// The interfaces told to clients by GetInterfaces, under the same conditions as the dispatch
    /// in HandleMethodAsync. A label, for instance, gives Accessible, Component and Text; a button
    /// that is turned off loses Action, since its CanPress is false.
    /// </summary>
    private IEnumerable<string> Interfaces(AccessibleNode? node)
    {
        yield return AccessibleInterface;
        if (node is null)
        {
            yield return ApplicationInterface;
            yield break;
        }

        yield return ComponentInterface;
        if (node.CanPress)
        {
            yield return ActionInterface;
        }

        if (node.Text is not null)
        {
            yield return TextInterface;
        }
    }

    /// <summary>
    /// The root has one child, the frame; other nodes give their own in reading order.
    /// GetChildAtIndex, GetChildren and ChildCount all go through here, so their indexes and counts
    /// agree.
    /// </summary>
    private (string, string)[] Children(AccessibleTree tree, AccessibleNode? node) => node switch
    {
        null => [Reference(AccessibleTree.FrameId)],
        _ => [.. node.Children.Select(Reference)],
    };

    /// <summary>
    /// One step up: a node leads to its list, its menu or the frame, the frame to the application's
    /// root, and the root to the reference held in _parent. A node with no recorded parent is put
    /// under the frame.
    /// </summary>
    private (string, string) ParentOf(AccessibleTree tree, AccessibleNode? node) => node switch
    {
        null => _parent.Value,
        { Id: AccessibleTree.FrameId } => (Me, RootPath),
        _ => Reference(tree.ParentOf(node.Id) ?? AccessibleTree.FrameId),
    };

    /// <summary>
    /// Handles the interface that the root and all nodes share, so each case must cope with a null
    /// node.
    /// </summary>
    private bool Accessible(MethodContext context, AccessibleTree tree, AccessibleNode? node)
    {
        var reader = context.Request.GetBodyReader();
        switch (context.Request.MemberAsString)
        {
            case "GetChildAtIndex":
                var children = Children(tree, node);
                var index = reader.ReadInt32();
                // An index outside the list is answered with the null path and not with an error:
                // with three children, 0 to 2 give a child, while 3 and -1 give the null
                // reference.
                ReplyReference(context, index >= 0 && index < children.Length ? children[index] : (Me, NullPath));
                return true;
            case "GetChildren":
                var list = context.CreateReplyWriter("a(so)");
                // Disposed by try/finally because WriteReference takes the writer by ref, which C#
                // does not allow for a using variable.
                try
                {
                    var array = list.WriteArrayStart(DBusType.Struct);
                    foreach (var child in Children(tree, node))
                    {
                        WriteReference(ref list, child);
                    }

                    list.WriteArrayEnd(array);
                    context.Reply(list.CreateMessage());
                }
                finally
                {
                    list.Dispose();
                }

                return true;
            case "GetIndexInParent":
                // Mirrors Children: the root has no index (-1), the frame is the root's single
                // child (0), and other nodes are looked up in the children of the parent that
                // ParentOf gives, with the same fallback to the frame.
                ReplyInt(context, node is null ? -1 : node.Id == AccessibleTree.FrameId ? 0
                    : IndexOf(tree.Find(tree.ParentOf(node.Id) ?? AccessibleTree.FrameId)?.Children ?? [], node.Id));
                return true;
            case "GetRelationSet":
                var relations = context.CreateReplyWriter("a(ua(so))");
                try
                {
                    var array = relations.WriteArrayStart(DBusType.Struct);
                    // AT-SPI's relation numbers: 1 label-for, 2 labelled-by.
                    foreach (var (kind, targets) in new[] { (1u, node?.LabelFor ?? []), (2u, node?.LabelledBy ?? []) })
                    {
                        // A relation without targets is left out, so a node that neither labels
                        // nor is labelled gets an empty array.
                        if (targets.Count == 0)
                        {
                            continue;
                        }

                        relations.WriteStructureStart();
                        relations.WriteUInt32(kind);
                        var each = relations.WriteArrayStart(DBusType.Struct);
                        foreach (var target in targets)
                        {
                            WriteReference(ref relations, Reference(target));
                        }

                        relations.WriteArrayEnd(each);
                    }

                    relations.WriteArrayEnd(array);
                    context.Reply(relations.CreateMessage());
                }
                finally
                {
                    relations.Dispose();
                }

                return true;
            case "GetRole":
                ReplyUInt(context, node is null ? AtSpiStates.ApplicationRole : AtSpiStates.Role(node.Role));
                return true;
            case "GetRoleName":
            case "GetLocalizedRoleName":
                ReplyString(context, node is null ? "application" : AtSpiStates.RoleName(node.Role));
                return true;
            case "GetState":
                using (var writer = context.CreateReplyWriter("au"))
                {
                    // The root has no node to take states from, so it reports the set made from
                    // None.
                    writer.WriteArray(AtSpiStates.Set(node?.States ?? AccessibleStates.None));
                    context.Reply(writer.CreateMessage());
                }

                return true;
            case "GetAttributes":
                using (var writer = context.CreateReplyWriter("a{ss}"))
                {
                    var dictionary = writer.WriteDictionaryStart();
                    foreach (var (key, value) in Attributes(tree, node))
                    {
                        writer.WriteDictionaryEntryStart();
                        writer.WriteString(key);
                        writer.WriteString(value);
                    }

                    writer.WriteDictionaryEnd(dictionary);
                    context.Reply(writer.CreateMessage());
                }

                return true;
            case "GetApplication":
                ReplyReference(context, (Me, RootPath));
                return true;
            case "GetInterfaces":
                using (var writer = context.CreateReplyWriter("as"))
                {
                    writer.WriteArray(Interfaces(node).ToArray());
                    context.Reply(writer.CreateMessage());
                }

                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Key and value pairs for GetAttributes. The root tells its toolkit name and stops there. A
    /// node gives its scene object's name as "id", left out when empty, and its politeness when it
    /// is live.
    /// </summary>
    private static IEnumerable<(string, string)> Attributes(AccessibleTree tree, AccessibleNode? node)
    {
        if (node is null)
        {
            yield return ("toolkit", tree.Name);
            yield break;
        }

        if (node.SourceName.Length > 0)
        {
            yield return ("id", node.SourceName);
        }

        if (node.Live != LivePoliteness.Off)
        {
            // Live is not Off at this point, so whatever is not Assertive is told as polite. The
            // node's own value goes under both keys; its ancestors are not looked at.
            var politeness = node.Live == LivePoliteness.Assertive ? "assertive" : "polite";
            yield return ("live", politeness);
            yield return ("container-live", politeness);
        }
    }

    /// <summary>
    /// Reached for the root alone, by the guard in HandleMethodAsync, so it needs no node.
    /// </summary>
    private bool Application(MethodContext context)
    {
        switch (context.Request.MemberAsString)
        {
            case "GetLocale":
                ReplyString(context, Locale);
                return true;
            case "GetApplicationBusAddress":
                // No private connection: clients talk to the application on the accessibility bus.
                ReplyString(context, "");
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// A node that can be pressed has exactly one action, at index 0, in line with the NActions
    /// property. The members that take an index answer any other index with an empty string or
    /// false, not with an error.
    /// </summary>
    private bool Action(MethodContext context, AccessibleNode node)
    {
        var reader = context.Request.GetBodyReader();
        switch (context.Request.MemberAsString)
        {
            case "GetName":
                ReplyString(context, reader.ReadInt32() == 0 ? "click" : "");
                return true;
            case "GetLocalizedName":
            case "GetDescription":
                ReplyString(context, reader.ReadInt32() == 0 ? "Press" : "");
                return true;
            case "GetKeyBinding":
                ReplyString(context, reader.ReadInt32() == 0 ? node.KeyBinding ?? "" : "");
                return true;
            case "GetActions":
                using (var writer = context.CreateReplyWriter("a(sss)"))
                {
                    var array = writer.WriteArrayStart(DBusType.Struct);
                    // The single entry repeats what GetName, GetDescription and GetKeyBinding
                    // return for index 0, so a changed word must be changed in both places.
                    writer.WriteStructureStart();
                    writer.WriteString("click");
                    writer.WriteString("Press");
                    writer.WriteString(node.KeyBinding ?? "");
                    writer.WriteArrayEnd(array);
                    context.Reply(writer.CreateMessage());
                }

                return true;
            case "DoAction":
                // The index is tested first, so DoAction(1) replies false without calling Press.
                // For index 0 the reply is what the bridge's Press returns.
                ReplyBool(context, reader.ReadInt32() == 0 && _bridge.Press(node.Id));
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Answers from the node's whole text. Offsets are indexes into the .NET string, that is UTF-16
    /// units, and the CharacterCount property is the Length of the same string.
    /// </summary>
    private static bool Text(MethodContext context, AccessibleTree tree, AccessibleNode node)
    {
        var text = node.Text ?? "";
        var reader = context.Request.GetBodyReader();
        switch (context.Request.MemberAsString)
        {
            case "GetText":
                var start = Math.Clamp(reader.ReadInt32(), 0, text.Length);
                var end = reader.ReadInt32();
                // A negative or too large end means the end of the text, and an end before start
                // is raised to start, so the slice cannot throw. For "Hello", (0, -1) gives
                // "Hello", (1, 3) gives "el", and (3, 1) gives an empty string.
                end = end < 0 || end > text.Length ? text.Length : Math.Max(start, end);
                ReplyString(context, text[start..end]);
                return true;
            case "GetCharacterAtOffset":
                var at = reader.ReadInt32();
                // The UTF-16 unit at the offset as a number, for example 72 for "H"; 0 where the
                // offset lies outside the text.
                ReplyInt(context, at >= 0 && at < text.Length ? text[at] : 0);
                return true;
            case "GetTextAtOffset":
            case "GetStringAtOffset":
                var offset = reader.ReadInt32();
                var unit = reader.ReadUInt32();
                // Characters and words by themselves; lines, sentences and paragraphs as the whole text.
                var character = unit == 0;
                // The two calls number their units differently: 2 is a word's end for
                // GetTextAtOffset but a sentence for GetStringAtOffset. So 2 picks a word in the
                // first and the whole text in the second.
                var word = context.Request.MemberAsString == "GetStringAtOffset" ? unit == 1 : unit is 1 or 2;
                // Both ends of a character are clamped. In "abc", offset 1 gives (1, 2), which is
                // "b"; offset 3 gives (3, 3) and offset -1 gives (0, 0), both empty.
                var (from, to) = character ? (Math.Clamp(offset, 0, text.Length), Math.Clamp(offset + 1, 0, text.Length))
                    : word ? WordAround(text, offset) : (0, text.Length);
                using (var writer = context.CreateReplyWriter("sii"))
                {
                    writer.WriteString(text[from..to]);
                    writer.WriteInt32(from);
                    writer.WriteInt32(to);
                    context.Reply(writer.CreateMessage());
                }

                return true;
            case "GetNSelections":
            case "GetCaretOffset":
                // Nodes carry no caret and no selection, so both are told as 0; the CaretOffset
                // property gives the same.
                ReplyInt(context, 0);
                return true;
            case "GetDefaultAttributes":
                using (var writer = context.CreateReplyWriter("a{ss}"))
                {
                    var dictionary = writer.WriteDictionaryStart();
                    writer.WriteDictionaryEnd(dictionary);
                    context.Reply(writer.CreateMessage());
                }

                return true;
            case "GetAttributes":
            case "GetAttributeRun":
                using (var writer = context.CreateReplyWriter("a{ss}ii"))
                {
                    // No formatting is kept per character, so the text is told as one run without
                    // attributes, from 0 to its length, whatever offset was asked for.
                    var dictionary = writer.WriteDictionaryStart();
                    writer.WriteDictionaryEnd(dictionary);
                    writer.WriteInt32(0);
                    writer.WriteInt32(text.Length);
                    context.Reply(writer.CreateMessage());
                }

                return true;
            case "GetCharacterExtents":
                // The character's offset is read just to move the reader on to the coordinate type
                // that follows it. A node has one rectangle and none per character, so the box of
                // the whole node is the answer.
                reader.ReadInt32();
                ReplyBox(context, Screen(tree, node, reader.ReadUInt32()), "iiii");
                return true;
            case "GetRangeExtents":
                // The range's start and end are skipped in the same way, again to reach the
                // coordinate type.
                reader.ReadInt32();
                reader.ReadInt32();
                ReplyBox(context, Screen(tree, node, reader.ReadUInt32()), "iiii");
                return true;
            case "GetOffsetAtPoint":
                ReplyInt(context, 0);
                return true;
            default:
                return false;
        }
    }

    // The word at offset, without the spaces around it (or the spaces, where offset falls between words).
    private static (int From, int To) WordAround(string text, int offset)
    {
        // Grows outwards from the offset until whitespace or an end of the text on both sides. In
        // "big red dog", offset 5 gives (4, 7), "red". Offset 3, the space right after a word,
        // still gives (0, 3), "big", because the backward step looks at the character before the
        // offset. With whitespace on both sides the range is empty.
        var at = Math.Clamp(offset, 0, text.Length);
        var from = at;
        while (from > 0 && !char.IsWhiteSpace(text[from - 1]))
        {
            from--;
        }

        var to = at;
        while (to < text.Length && !char.IsWhiteSpace(text[to]))
        {
            to++;
        }

        return (from, to);
    }

    /// <summary>
    /// Position and size of a node. The last argument of the calls that place something is the
    /// coordinate type, which Screen uses to give the node's box in the coordinates the client
    /// asked for.
    /// </summary>
    private bool Component(MethodContext context, AccessibleTree tree, AccessibleNode node)
    {
        var reader = context.Request.GetBodyReader();
        switch (context.Request.MemberAsString)
        {
            case "Contains":
                // Tuple elements are evaluated from left to right, so x is read before y, and the
                // coordinate type after both, as they lie in the message.
                var (x, y) = (reader.ReadInt32(), reader.ReadInt32());
                ReplyBool(context, Screen(tree, node, reader.ReadUInt32()).Contains(new System.Numerics.Vector2(x, y)));
                return true;
            case "GetAccessibleAtPoint":
                var (px, py) = (reader.ReadInt32(), reader.ReadInt32());
                var kind = reader.ReadUInt32();
                // Looks at direct children and goes no deeper: a point on a list's item gives the
                // list when the frame is asked, and the item when the list is asked. Where
                // children overlap, the last in reading order is taken.
                var hit = node.Children.Select(tree.Find).LastOrDefault(c => c is not null && Screen(tree, c, kind).Contains(new System.Numerics.Vector2(px, py)));
                ReplyReference(context, hit is null ? (Me, NullPath) : Reference(hit.Id));
                return true;
            case "GetExtents":
                ReplyBox(context, Screen(tree, node, reader.ReadUInt32()), "(iiii)");
                return true;
            case "GetPosition":
                var box = Screen(tree, node, reader.ReadUInt32());
                using (var writer = context.CreateReplyWriter("ii"))
                {
                    writer.WriteInt32((int)MathF.Round(box.X));
                    writer.WriteInt32((int)MathF.Round(box.Y));
                    context.Reply(writer.CreateMessage());
                }

                return true;
            case "GetSize":
                using (var writer = context.CreateReplyWriter("ii"))
                {
                    // The call carries no coordinate type, so the size comes straight from Bounds
                    // and not through Screen.
                    writer.WriteInt32((int)MathF.Round(node.Bounds.Width));
                    writer.WriteInt32((int)MathF.Round(node.Bounds.Height));
                    context.Reply(writer.CreateMessage());
                }

                return true;
            case "GetLayer":
                // A window's layer for the frame, a widget's for what is in it.
                ReplyUInt(context, node.Id == AccessibleTree.FrameId ? 7u : 3u);
                return true;
            case "GetMDIZOrder":
                using (var writer = context.CreateReplyWriter("n"))
                {
                    writer.WriteInt16(0);
                    context.Reply(writer.CreateMessage());
                }

                return true;
            case "GrabFocus":
                // The reply is what the bridge's Focus returns.
                ReplyBool(context, _bridge.Focus(node.Id));
                return true;
            case "GetAlpha":
                using (var writer = context.CreateReplyWriter("d"))
                {
                    writer.WriteDouble(1);
                    context.Reply(writer.CreateMessage());
                }

                return true;
            case "ScrollTo":
            case "ScrollToPoint":
            case "SetExtents":
            case "SetPosition":
            case "SetSize":
                // Clients cannot move, resize or scroll nodes. These members are known but
                // refused: false is sent and their arguments stay unread.
                ReplyBool(context, false);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// The standard D-Bus properties interface, for the root and the nodes. Get and GetAll both
    /// rely on PropertyNames for what exists and on WriteProperty for the values.
    /// </summary>
    private bool Properties(MethodContext context, AccessibleTree tree, AccessibleNode? node)
    {
        var reader = context.Request.GetBodyReader();
        switch (context.Request.MemberAsString)
        {
            case "Get":
                var iface = reader.ReadString();
                var name = reader.ReadString();
                // Checked before a writer is opened, so an unknown name gets a clean error instead
                // of the 0 that WriteProperty falls back to. It also refuses properties of an
                // interface the node does not offer, such as NActions on a label.
                if (!PropertyNames(iface, node).Contains(name))
                {
                    context.ReplyError("org.freedesktop.DBus.Error.UnknownProperty", $"no property {iface}.{name}");
                    // True although the call failed: the error was the reply, and false would make
                    // HandleMethodAsync send another.
                    return true;
                }

                var value = context.CreateReplyWriter("v");
                try
                {
                    WriteProperty(ref value, tree, node, iface, name);
                    context.Reply(value.CreateMessage());
                }
                finally
                {
                    value.Dispose();
                }

                return true;
            case "GetAll":
                var all = reader.ReadString();
                var values = context.CreateReplyWriter("a{sv}");
                try
                {
                    var dictionary = values.WriteDictionaryStart();
                    // An interface that is unknown or not offered has no names, so GetAll answers
                    // it with an empty dictionary where Get answers with an error.
                    foreach (var property in PropertyNames(all, node))
                    {
                        values.WriteDictionaryEntryStart();
                        values.WriteString(property);
                        WriteProperty(ref values, tree, node, all, property);
                    }

                    values.WriteDictionaryEnd(dictionary);
                    context.Reply(values.CreateMessage());
                }
                finally
                {
                    values.Dispose();
                }

                return true;
            case "Set":
                // The registry numbers the application at its registration; nothing else is written.
                var setIface = reader.ReadString();
                var setName = reader.ReadString();
                if (node is null && setIface == ApplicationInterface && setName == "Id")
                {
                    // The value arrives as a variant, in which the signature comes before the
                    // content, so it has to be read before the number.
                    reader.ReadSignature("i");
                    _applicationId = reader.ReadInt32();
                    // A null signature makes a reply without a body, which tells the caller that
                    // the write was done.
                    using var writer = context.CreateReplyWriter(null);
                    context.Reply(writer.CreateMessage());
                }
                else
                {
                    context.ReplyError("org.freedesktop.DBus.Error.PropertyReadOnly", $"{setIface}.{setName} cannot be written");
                }

                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// The one list of readable properties. A name added here also needs a case in WriteProperty,
    /// or clients will read it as the integer 0.
    /// </summary>
    private static string[] PropertyNames(string iface, AccessibleNode? node) => iface switch
    {
        AccessibleInterface => ["Name", "Description", "Parent", "ChildCount", "Locale", "AccessibleId", "HelpText"],
        ApplicationInterface when node is null => ["ToolkitName", "Version", "ToolkitVersion", "AtspiVersion", "InterfaceVersion", "Id"],
        ActionInterface when node is { CanPress: true } => ["NActions"],
        TextInterface when node?.Text is not null => ["CharacterCount", "CaretOffset"],
        _ => [],
    };

    /// <summary>
    /// Writes one property as a variant; callers pass names that came from PropertyNames. The
    /// writer is a struct that keeps its position, so it goes by ref for the caller to continue
    /// after what was written here.
    /// </summary>
    private void WriteProperty(ref MessageWriter writer, AccessibleTree tree, AccessibleNode? node, string iface, string name)
    {
        switch (iface, name)
        {
            case (AccessibleInterface, "Name"):
                writer.WriteVariantString(node?.Name ?? tree.Name);
                break;
            case (AccessibleInterface, "Description"):
                writer.WriteVariantString(node?.Description ?? "");
                break;
            case (AccessibleInterface, "Parent"):
                WriteVariantReference(ref writer, ParentOf(tree, node));
                break;
            case (AccessibleInterface, "ChildCount"):
                // Counted from Children, so the root gives 1, for the frame.
                writer.WriteVariantInt32(Children(tree, node).Length);
                break;
            case (AccessibleInterface, "Locale"):
                writer.WriteVariantString(Locale);
                break;
            case (AccessibleInterface, "AccessibleId"):
                writer.WriteVariantString(node?.SourceName ?? "");
                break;
            case (AccessibleInterface, "HelpText"):
                writer.WriteVariantString("");
                break;
            case (ApplicationInterface, "ToolkitName"):
                writer.WriteVariantString(tree.Name);
                break;
            case (ApplicationInterface, "Version" or "ToolkitVersion"):
                writer.WriteVariantString(_version);
                break;
            case (ApplicationInterface, "AtspiVersion"):
                writer.WriteVariantString("2.1");
                break;
            case (ApplicationInterface, "InterfaceVersion"):
                writer.WriteVariantUInt32(1);
                break;
            case (ApplicationInterface, "Id"):
                writer.WriteVariantInt32(_applicationId);
                break;
            case (ActionInterface, "NActions"):
                writer.WriteVariantInt32(1);
                break;
            case (TextInterface, "CharacterCount"):
                writer.WriteVariantInt32(node?.Text?.Length ?? 0);
                break;
            default:
                // CaretOffset comes here and is told as 0, like the GetCaretOffset call.
                writer.WriteVariantInt32(0);
                break;
        }
    }

    // The game's texts are English.
    private const string Locale = "en_US";

    /// <summary>
    /// The position of the id, or -1 when it is not there; IReadOnlyList has no such lookup of its
    /// own.
    /// </summary>
    private static int IndexOf(IReadOnlyList<int> ids, int id)
    {
        for (var i = 0; i < ids.Count; i++)
        {
            if (ids[i] == id)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// This and the helpers after it send the call's one reply. The signature given to the writer
    /// must match what is written, type by type and in order, since clients decode the body by it.
    /// </summary>
    private static void ReplyString(MethodContext context, string value)
    {
        using var writer = context.CreateReplyWriter("s");
        writer.WriteString(value);
        context.Reply(writer.CreateMessage());
    }

    private static void ReplyInt(MethodContext context, int value)
    {
        using var writer = context.CreateReplyWriter("i");
        writer.WriteInt32(value);
        context.Reply(writer.CreateMessage());
    }

    private static void ReplyUInt(MethodContext context, uint value)
    {
        using var writer = context.CreateReplyWriter("u");
        writer.WriteUInt32(value);
        context.Reply(writer.CreateMessage());
    }

    private static void ReplyBool(MethodContext context, bool value)
    {
        using var writer = context.CreateReplyWriter("b");
        writer.WriteBool(value);
        context.Reply(writer.CreateMessage());
    }

    private static void ReplyReference(MethodContext context, (string Name, string Path) reference)
    {
        var writer = context.CreateReplyWriter("(so)");
        try
        {
            WriteReference(ref writer, reference);
            context.Reply(writer.CreateMessage());
        }
        finally
        {
            writer.Dispose();
        }
    }

    /// <summary>
    /// Sends a box in one of two shapes: "(iiii)", one struct, for GetExtents, or "iiii", four
    /// separate integers, for the text extents.
    /// </summary>
    private static void ReplyBox(MethodContext context, Rect box, string signature)
    {
        using var writer = context.CreateReplyWriter(signature);
        // D-Bus aligns a struct to eight bytes, so the start of one must be written when the
        // signature has it, and left out when it has not.
        if (signature.StartsWith('('))
        {
            writer.WriteStructureStart();
        }

        // Each number is rounded by itself, with halves going to the even neighbour: 2.5 becomes 2
        // and 3.5 becomes 4. An X of 10.4 with a width of 20.4 is sent as 10 and 20. GetPosition
        // and GetSize round in the same way.
        writer.WriteInt32((int)MathF.Round(box.X));
        writer.WriteInt32((int)MathF.Round(box.Y));
        writer.WriteInt32((int)MathF.Round(box.Width));
        writer.WriteInt32((int)MathF.Round(box.Height));
        context.Reply(writer.CreateMessage());
    }
}
