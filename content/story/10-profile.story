# Chapter 1: setting up the dating-app profile. Ships with the installation.

chapter profile "Hearthly: Making a Profile"
  about "Lenka takes your phone and makes you set up a profile on Hearthly."
  pack Videos

video welcome "Hearthly opens"
  note "The app's splash over the menu film. The first button tints the film."
  file MainMenu
  loop
  param UI "Selection"
  param VideoTint true
  do TimesPlayed += 1
  do Chemistry = 0
  at 0.5 analytics "StoryStarted"
  > "Make my profile" -> returning
  > "Maybe another night" -> quit_early

end quit_early "Closed the app" -> frontend
  event analytics "QuitEarly"

branch returning "Been here before?"
  if TimesPlayed != 1 or LastPartner != $Partner -> welcome_back
  else -> lenka_intro

video welcome_back "Back again"
  file Welcome_Back
  at 1 Achievement 16
  at 1.5 Tutorial_Skip
  default -> photo

video lenka_intro "Lenka grabs the phone"
  note "No choices: the scene plays out and the story moves on."
  file Lenka_Intro
  param UI ""
  at 1.5 Tutorial_Skip
  default -> photo

video photo "Pick a photo"
  file Profile_Editor
  loop
  param UI "DatingApp"
  param HeadingText "App_Heading_Photo"
  param SetupProgress 0
  > "The beach photo" -> photo_beach
  > "The one with the cat" -> photo_cat
  > "The blurry concert one" -> photo_concert

branch photo_beach "Photo: beach"
  do ProfilePhoto = "Photo_Beach"
  else -> bio
branch photo_cat "Photo: cat"
  do ProfilePhoto = "Photo_Cat"
  else -> bio
branch photo_concert "Photo: concert"
  do ProfilePhoto = "Photo_Concert"
  else -> bio

video bio "Write a bio"
  note "Same looping film as the photo step: it stays on screen."
  file Profile_Editor
  loop
  param UI "DatingApp"
  param HeadingText "App_Heading_Bio"
  param SetupProgress 1
  randomize
  > "Something funny" -> bio_funny
  > "Something honest" -> bio_honest
  > "Leave it mysterious" -> bio_mystery

branch bio_funny "Bio: funny"
  do ProfileTone = "Bio_Funny"
  else -> prompt
branch bio_honest "Bio: honest"
  do ProfileTone = "Bio_Honest"
  else -> prompt
branch bio_mystery "Bio: mysterious"
  do ProfileTone = "Bio_Mystery"
  else -> prompt

video prompt "Answer a prompt"
  file Profile_Editor
  loop
  param UI "DatingApp"
  param HeadingText "App_Heading_Prompt"
  param SetupProgress 2
  > "My perfect Sunday: a long walk and a longer breakfast" -> profile_done
  > "My perfect Sunday: I am still asleep" -> profile_done
  > "My perfect Sunday: beating you at cards" -> profile_done

video profile_done "Profile live"
  note "Harlan phones with his three rules for second dates; Lenka gives hers."
  file Profile_Done
  at 0.5 Achievement 1
  at 0.6 analytics "ProfileComplete"
  at 0.7 analytics $ProfilePhoto
  at 0.8 analytics $ProfileTone
  at 1 "Open Call Pop Up Harlan"
  at 9 "Close Call Pop Up Harlan"
  default -> matches

video matches "Your matches"
  file App_Browse
  loop
  param UI "DatingAppList"
  param HeadingText "App_Heading_Matches"
  param SetupProgress 3
  param ShowDisabledChoices true
  > "Back" -> edit_again if ListBacks < 2
  > "Plan my first date" -> to_board

branch edit_again "Back to the editor"
  do ListBacks += 1
  else -> photo

end to_board "Off to the date planner" -> board
