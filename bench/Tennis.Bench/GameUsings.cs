// Every folder namespace of the game, for code outside it.
global using Tennis.Game.Backend;
global using Tennis.Game.Composition;
global using Tennis.Game.Demos;
global using Tennis.Game.Foundation;
global using Tennis.Game.Match;
global using Tennis.Game.Match.Ball;
global using Tennis.Game.Match.Commands;
global using Tennis.Game.Match.Flow;
global using Tennis.Game.Match.Replay;
global using Tennis.Game.Players.Ai;
global using Tennis.Game.Online;
global using Tennis.Game.Players;
global using Tennis.Game.Players.Animation;
global using Tennis.Game.Progression;
global using Tennis.Game.Schema;
global using Tennis.Game.Ui;
