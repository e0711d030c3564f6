namespace ArStudio.App.ArHead;

/// <summary>The display slot a head-worn item takes over, from the words in its object name.</summary>
public enum HeadSlot { None, Head, RightEye, LeftEye, Mouth }
