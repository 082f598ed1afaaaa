/*
 * Checks the double-ended line that holds waiting popups, and the equality rules by which a popup
 * is found in it. The first test replays small scripts of operations and compares both what
 * remains and what was taken. The second compares popup parameters directly and then through
 * ViewInfo entries in a line.
 */
using TalvexNavigation;
using TalvexNavigation.Models;

namespace Navigation.Tests.Models;

public class LineModelTests
{
    /// <summary>Operations on a line: "push x", "enqueue x", "pop", "dequeue"; expected line front to back and the values taken.</summary>
    [Theory]
    [InlineData("push a,push b,enqueue c", "b a c", "")]
    [InlineData("enqueue a,enqueue b,pop", "b", "a")]
    [InlineData("enqueue a,push b,dequeue,pop", "", "a b")]
    [InlineData("pop,dequeue", "", "- -")]
    public void StackQueue_PushAndEnqueue_TakeFromTheirEnds(string operations, string expectedLine, string expectedTaken)
    {
        // Push adds at the front and Enqueue at the back; Pop takes from the front and Dequeue
        // from the back. For "enqueue a,push b" the line is "b a", so dequeue takes a and pop then
        // takes b, giving "a b".
        var line = new StackQueue<string>();
        var taken = new List<string>();
        foreach (var operation in operations.Split(','))
        {
            var parts = operation.Split(' ');
            switch (parts[0])
            {
                case "push":
                    line.Push(parts[1]);
                    break;
                case "enqueue":
                    line.Enqueue(parts[1]);
                    break;
                case "pop":
                    // Taking from an empty line yields null, recorded as "-" so that it stays
                    // visible in the joined text.
                    taken.Add(line.Pop() ?? "-");
                    break;
                default:
                    taken.Add(line.Dequeue() ?? "-");
                    break;
            }
        }

        Assert.Equal(expectedLine, string.Join(' ', line));
        Assert.Equal(expectedTaken, string.Join(' ', taken));
        // FirstOrDefault and LastOrDefault give null for an empty line, so these checks also
        // require both peeks to return null there.
        Assert.Equal(line.FirstOrDefault(), line.PeekStack());
        Assert.Equal(line.LastOrDefault(), line.PeekQueue());
    }

    [Fact]
    public void PopupParams_EqualByContentType_AndAsObjectsOnlyWithinOneClass()
    {
        var a = new PopupParams("A", NavigationType.Queue);
        var sameType = new PopupParams("A", NavigationType.Stack, forceShow: true);
        var asyncA = new AsyncPopupParams("A");

        Assert.True(a.Equals(sameType));
        Assert.True(a.Equals((object)sameType));
        Assert.Equal(a.GetHashCode(), sameType.GetHashCode());
        // The typed Equals compares content types only, while the object overload also demands the
        // same class. The same pair is therefore equal here and unequal in the next line.
        Assert.True(a.Equals(asyncA));
        Assert.False(a.Equals((object)asyncA));
        Assert.False(a.Equals(new PopupParams("B")));
        Assert.False(a.Equals(null));

        var line = new StackQueue<PopupManager.ViewInfo>();
        line.Enqueue(PopupManager.ViewInfo.CreateOpenInfo(a));
        // The entry searched for is a new object with different navigation settings, so a match
        // shows that the line compares by content type and not by reference.
        Assert.True(line.CheckIfExists(PopupManager.ViewInfo.CreateOpenInfo(sameType)));
        Assert.False(line.CheckIfExists(PopupManager.ViewInfo.CreateOpenInfo(new PopupParams("B"))));
    }
}
