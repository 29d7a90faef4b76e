using Quillon.Framework;
namespace Quillon.Game;

/// <summary>The running game scene's live story record (the gameplay driver provides it).</summary>
public interface IStoryRecordSource
{
    StoryData GetCurrentSaveData();
}

/// <summary>The front end's menu video tint (the front end's controller provides it).</summary>
public interface IMenuVideoTint
{
    void TintVideo(Color targetColor);
}
