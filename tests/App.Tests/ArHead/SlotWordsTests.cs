/*
 * Checks that SlotWords.SlotFor finds a slot word anywhere in an item name, and that the order of
 * its table, not the position in the name, settles a name with two.
 */
using ArStudio.App.ArHead;

namespace ArStudio.App.Tests.ArHead;

public sealed class SlotWordsTests
{
    /// <summary>
    /// "EyeL EyeR" gives RightEye although EyeL stands first in it.
    /// </summary>
    [Theory]
    [InlineData("Faces_Helmet", HeadSlot.Head)]
    [InlineData("EyeR_Monocle", HeadSlot.RightEye)]
    [InlineData("glowEyeL", HeadSlot.LeftEye)]
    [InlineData("MouthBubbles", HeadSlot.Mouth)]
    [InlineData("Mouth_Faces_Combo", HeadSlot.Head)]   // both words: the earlier one in the table wins
    [InlineData("EyeL EyeR", HeadSlot.RightEye)]
    [InlineData("faces_mask", HeadSlot.None)]           // case-sensitive
    [InlineData("mouth", HeadSlot.None)]
    [InlineData("Hat", HeadSlot.None)]
    [InlineData("", HeadSlot.None)]
    public void The_first_slot_word_in_table_order_decides(string name, HeadSlot slot) =>
        Assert.Equal(slot, SlotWords.SlotFor(name));
}
