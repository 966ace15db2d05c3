namespace DerbyNight.Engine.Raylib;
