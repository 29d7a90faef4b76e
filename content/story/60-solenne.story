# Solenne draws the town for the local paper. Three dates.

chapter solenne1 "Solenne: First Date"
  about "You look at Solenne's profile first, then meet her on the pier."
  pack FirstDates
  start s1_start

branch s1_start "Date with Solenne"
  do Tried_Solenne = true
  do Met_Solenne = true
  do DatesDone += 1
  do Chemistry = 0
  do Partner = "Solenne"
  event analytics "Date_Solenne_1"
  else -> s1_profile

video s1_profile "Solenne's profile"
  file Social_Browse
  loop
  param UI "SocialMedia"
  param Progress 0
  param Total 2
  > "Look through her photos" -> s1_gallery
  > "Just ask her out" -> s1_sketch

video s1_gallery "Her photos"
  note "The gallery panel: likes are counted into SolenneLikes when you press the date button (the default choice). Back is the first choice."
  file Social_Gallery
  loop
  param UI "SocialMediaGallery"
  param Progress 1
  param Total 2
  > "Back" -> s1_back
  default -> s1_likes

branch s1_back "Back to her profile"
  do GalleryVisits += 1
  if GalleryVisits < 2 -> s1_profile
  else -> s1_likes

branch s1_likes "How many likes?"
  if SolenneLikes > 3 -> s1_keen
  if SolenneLikes == 2 -> s1_right
  else -> s1_sketch

branch s1_right "Just the right amount"
  do S_Liked = true
  do Chemistry += 1
  event Achievement 13
  else -> s1_sketch

video s1_keen "Too keen"
  file Solenne1_Keen
  do Chemistry -= 1
  do Solenne_Humour += 1
  default -> s1_sketch

video s1_sketch "On the pier"
  file Solenne1_Sketch
  at 1 Achievement 2
  at 2 Tutorial_Stats
  window 8 for 4
  > "Ask to see the sketch" -> s1_see
  > "Sit very still" -> s1_still
  default -> s1_still

branch s1_see "Saw the sketch"
  do S_Sketch = true
  do Solenne_Curiosity += 2
  do Chemistry += 1
  else -> s1_after
branch s1_still "Sat still"
  do Solenne_Kindness += 1
  do Chemistry += 1
  else -> s1_after

branch s1_after "Second date?"
  if Chemistry > 0 -> s1_next
  else -> s1_over

end s1_next "On to date two" -> solenne2
end s1_over "She never finishes the sketch" -> board

chapter solenne2 "Solenne: Second Date"
  about "The opening of Solenne's first exhibition."
  pack SecondDates

video s2_opening "The exhibition"
  file Solenne2_Opening
  do Chemistry = 0
  do S_Opening = true
  at 0.5 analytics "Date_Solenne_2"
  window 8 for 4
  > "Put the phone away" -> l_phone
  > "Leave it face up on the table" -> h_phone
  default -> h_phone

branch l_phone "Lenka: phone away"
  do L2_Phone = true
  do LenkaTips += 1
  do Chemistry += 1
  else -> s2_talk
branch h_phone "Harlan: phone out"
  do H2_Phone = true
  do HarlanTips += 1
  else -> s2_talk

video s2_talk "The portrait of you"
  file Solenne2_Talk
  window end
  > "Ask why she drew you" -> l_talk
  > "Tell Harlan's anchor joke" -> h_talk
  default -> l_talk

branch l_talk "Lenka: ask about her"
  do L2_Talk = true
  do LenkaTips += 1
  do Chemistry += 1
  do Solenne_Curiosity += 1
  else -> s2_bill
branch h_talk "Harlan: the joke"
  do H2_Talk = true
  do HarlanTips += 1
  do Solenne_Humour += 1
  else -> s2_bill

video s2_bill "Late supper"
  file Solenne2_Bill
  window 6
  > "Split it" -> l_bill
  > "Grab the bill" -> h_bill
  default -> l_bill

branch l_bill "Lenka: split"
  do L2_Bill = true
  do LenkaTips += 1
  do Chemistry += 1
  else -> s2_after
branch h_bill "Harlan: pay"
  do H2_Bill = true
  do HarlanTips += 1
  do Solenne_Confidence += 1
  else -> s2_after

branch s2_after "Third date?"
  if Chemistry > 1 -> s2_next
  else -> s2_over

end s2_next "On to date three" -> solenne3
end s2_over "She is off to the city" -> board

chapter solenne3 "Solenne: Third Date"
  about "The old observatory on the cliff."
  pack ThirdDates

video s3_calls "Two phone calls"
  file Date3_Calls
  do Chemistry = 0
  at 0.5 analytics "Date_Solenne_3"
  at 1 "Open Call Pop Up Harlan"
  at 7.3 "Close Call Pop Up Harlan"
  at 8.4 "Open Call Pop Up Lenka"
  at 13.6 "Close Call Pop Up Lenka"
  default -> s3_stars

video s3_stars "The observatory"
  file Solenne3_Stars
  do S_Stars = true
  window 7 for 6
  > "Tell her how you feel" -> s3_honest
  > "Kiss her" -> s3_bold
  default -> s3_honest

branch s3_honest "Lenka: honest"
  do L3_Honest = true
  do LenkaTips += 1
  do Solenne_Kindness += 1
  else -> s3_gift
branch s3_bold "Harlan: bold"
  do H3_Bold = true
  do HarlanTips += 1
  do Solenne_Confidence += 2
  else -> s3_gift

video s3_gift "Walking down the cliff"
  file Solenne3_Gift
  window end
  > "Give her the pencils you bought" -> s3_present
  > "Say you want to take it slow" -> s3_slow
  default -> s3_slow

branch s3_present "Harlan: a gift"
  do H3_Gift = true
  do HarlanTips += 1
  else -> s3_end
branch s3_slow "Lenka: slow"
  do L3_Slow = true
  do LenkaTips += 1
  else -> s3_end

end s3_end "Together" -> epilogue
  do EndingName = "Ending_Solenne"
