using Tennis.Engine;
using Tennis.Game.Modes;
using Tennis.Game.Players.Character;
using Tennis.Game.Progression;

namespace Tennis.Game.Composition;

/// <summary>A practising character's model: the dressed character with its racket, sized by its height.</summary>
public sealed class PracticeModels(World world) : IPracticeModels
{
    public SceneObject? BuildModel(PlayerInfoScriptable record)
    {
        CharacterPartTemplates.Register(world);
        var model = Progression.GameTool.InitCharactor(record, withRacket: true);
        if (model != null) model.LocalScale = Progression.GameTool.GetPlayerLocalScaleByHeight(record.height);
        return model;
    }
}
