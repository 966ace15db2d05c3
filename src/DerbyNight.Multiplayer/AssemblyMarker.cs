namespace DerbyNight.Multiplayer;
