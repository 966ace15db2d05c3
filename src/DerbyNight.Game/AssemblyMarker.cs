namespace DerbyNight.Game;
